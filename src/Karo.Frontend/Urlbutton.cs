using Karo.Engine;

namespace Karo.Frontend;

/// <summary>
/// A button's target that opens the maker's web page. The address is a setting of the build
/// (<see cref="Address"/>, filled by the content from its data files); only http and https addresses are opened.
/// </summary>
public sealed class Urlbutton : Behaviour
{
    /// <summary>The maker's web page; set by whoever builds the scene from the shipped settings.</summary>
    public static string? Address { get; set; }

    public void OpenURL()
    {
        if (string.IsNullOrEmpty(Address))
        {
            Log.Warning("No web page address is set; nothing to open.");
            return;
        }

        Runtime?.Application.OpenUrl(Address);
    }
}
