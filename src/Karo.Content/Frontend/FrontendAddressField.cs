using Karo.Engine;
using Karo.Engine.UI;
using Karo.Frontend;

namespace Karo.Content.Frontend;

/// <summary>
/// The lobby's join-by-address field: digits, dots and one colon typed on the keyboard (an IPv4 address and a
/// port), Backspace to take one back, Enter to join. Typing stops the offline countdown, so it does not start the
/// City under the player's fingers.
/// </summary>
public sealed class FrontendAddressField : Behaviour
{
    public const int MaxLength = 21;
    public const string Prompt = "type an address, e.g. 192.168.1.20:40750";

    public Text? Label;
    public Text? Status;
    public Timer1? Countdown;

    public string Address { get; private set; } = "";

    /// <summary>Joins the address typed; the line says why not when it cannot.</summary>
    public void Join()
    {
        if (Address.Length == 0)
        {
            Show("Type the address of the race first.");
            return;
        }

        var races = Runtime?.Resources.Load<IOnlineRaces>(IOnlineRaces.ResourceName);
        Show(races is null ? "Online play is not available in this game." : races.Join(Address) ?? $"Joining {Address}…");
    }

    /// <summary>One typed character (digits, '.' and ':'); others are ignored.</summary>
    public void Type(char c)
    {
        if (Address.Length >= MaxLength || !(char.IsAsciiDigit(c) || c == '.' || (c == ':' && !Address.Contains(':'))))
        {
            return;
        }

        Address += c;
        if (Countdown is not null)
        {
            Countdown.Enabled = false;
        }

        Refresh();
    }

    public void Erase()
    {
        if (Address.Length > 0)
        {
            Address = Address[..^1];
            Refresh();
        }
    }

    protected override void OnStart()
    {
        base.OnStart();
        Refresh();
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        var input = Runtime!.Input;
        bool shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        for (int i = 0; i < 10; i++)
        {
            if (input.GetKeyDown(KeyCode.Alpha0 + i) || input.GetKeyDown(KeyCode.Keypad0 + i))
            {
                Type((char)('0' + i));
            }
        }

        if (input.GetKeyDown(KeyCode.Period) || input.GetKeyDown(KeyCode.KeypadPeriod))
        {
            Type('.');
        }

        if (input.GetKeyDown(KeyCode.Semicolon) && shift)
        {
            Type(':');
        }

        if (input.GetKeyDown(KeyCode.Backspace))
        {
            Erase();
        }

        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter))
        {
            Join();
        }
    }

    private void Refresh()
    {
        if (Label is not null)
        {
            Label.Content = Address.Length == 0 ? Prompt : Address + "_";
            Label.Color = Address.Length == 0 ? FrontendKit.Soft with { W = 0.5f } : FrontendKit.Soft;
        }
    }

    private void Show(string line)
    {
        if (Status is not null)
        {
            Status.Content = line;
        }
    }
}
