namespace Karo.Engine;

/// <summary>Named axes and buttons (the input map), evaluated once per frame from the raw state.</summary>
public interface IAxisMap
{
    /// <summary>Advances smoothed axes by one frame of <paramref name="dt"/> unscaled seconds.</summary>
    void Update(InputSystem input, float dt);

    bool HasAxis(string name);

    float GetAxis(string name);

    float GetAxisRaw(string name);

    bool GetButton(string name);

    bool GetButtonDown(string name);

    bool GetButtonUp(string name);
}
