namespace Karo.Engine;

/// <summary>The resources of the runtime active on this thread.</summary>
public static class Resources
{
    public static T? Load<T>(string name)
        where T : class => Runtime.Current.Resources.Load<T>(name);
}
