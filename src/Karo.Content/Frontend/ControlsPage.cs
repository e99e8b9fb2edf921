/*
 * Builds the bindings page in code and runs it as a small state machine over Bindings, where the
 * bindings and axis tuning are read and written. OnCreate lays out the panel and records the texts
 * that change; Open refreshes and shows them. A slot click starts a capture, OnFrame polls it, and
 * the result goes through Offer, which either binds at once or parks it in pending until Answer.
 * After a change Refresh reads the stored values again. Capture also switches the event system's
 * navigation off, and OnLateFrame switches it back on.
 */
using System.Globalization;
using System.Numerics;
using Karo.Content.Settings;
using Karo.Engine;
using Karo.Engine.UI;

namespace Karo.Content.Frontend;

/// <summary>
/// The controls page: every driving command with two keyboard and two gamepad slots, named as the player reads them
/// (click or select a slot, then press the key, button, or move the stick or trigger; Escape cancels, Backspace empties
/// the slot): a slot takes the new binding in place of its own and the command keeps its others. Beside them the dead
/// zone and sensitivity of the analog axes with their live values, and "Reset bindings". A binding another command of
/// the same device already uses is moved only after a yes. Every change is written at once.
/// </summary>
public sealed class ControlsPage : Behaviour
{
    /// <summary>
    /// Step between command rows; the cells are 6 units lower than this, so a 46 unit row shows a
    /// 40 unit button and a gap.
    /// </summary>
    private const float RowHeight = 46f;

    /// <summary>
    /// Centres of the slot columns, indexed by slot number. Each array must have at least
    /// Bindings.Slots entries, or building the page fails with an index out of range.
    /// </summary>
    private static readonly float[] KeyColumns = [585f, 805f];
    private static readonly float[] PadColumns = [1040f, 1260f];
    /// <summary>
    /// The columns lie 220 apart, so a width of 210 leaves 10 units between neighbouring slots.
    /// </summary>
    private const float CellWidth = 210f;

    /// <summary>
    /// Filled once in OnCreate; Refresh uses the stored action, device and slot to look up what
    /// each label must show.
    /// </summary>
    private readonly List<(DrivingAction Action, bool Pad, int Slot, Text Label)> cells = new();
    private readonly List<(string Axis, Text DeadZone, Text Sensitivity, Image Bar, Text Value)> axes = new();
    private SceneObject? panel;
    private Text? status;
    private SceneObject? question;
    private Text? questionText;
    private BindingCapture? capture;
    /// <summary>
    /// The slot being captured for; set and cleared together with capture.
    /// </summary>
    private (DrivingAction Action, bool Pad, int Slot)? capturing;
    /// <summary>
    /// A captured binding that waits for a yes or no, with the commands it would be taken from.
    /// Nothing has been written while this is set.
    /// </summary>
    private (DrivingAction Action, bool Pad, int Slot, string Binding, List<DrivingAction> Others)? pending;
    /// <summary>
    /// Frame from which OnLateFrame may switch navigation on again; −1 means no switch is due.
    /// </summary>
    private int navigationBackAt = -1;
    private readonly PadButtonEdge back = new(GamepadButton.East);

    /// <summary>
    /// False before OnCreate has built the panel, after the panel is destroyed, and while it is
    /// hidden.
    /// </summary>
    public bool IsOpen => panel is { IsDestroyed: false } p && p.ActiveSelf;

    /// <summary>True while a binding is being captured or a question is asked: Escape belongs to it.</summary>
    public bool IsBusy => capture is not null || pending is not null;

    public static ControlsPage Build(Transform canvas)
    {
        var obj = SceneObject.CreateWith<RectTransform>("ControlsPage", canvas);
        ((RectTransform)obj.Transform).Stretch();
        return obj.AddComponent<ControlsPage>();
    }

    /// <summary>
    /// Does nothing until the panel exists. The labels are refreshed before it is shown, because
    /// the bindings can change while the page is closed.
    /// </summary>
    public void Open()
    {
        if (panel is null)
        {
            return;
        }

        Refresh();
        panel.SetActive(true);
        Transform.SetAsLastSibling();
        OptionsPage.Select(panel);
    }

    /// <summary>
    /// Drops a running capture or an unanswered question without writing anything. Only the child
    /// panel is hidden, not this object, so OnLateFrame can still give navigation back after a
    /// close in mid-capture.
    /// </summary>
    public void Close()
    {
        EndCapture(null);
        pending = null;
        question?.SetActive(false);
        panel?.SetActive(false);
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        var rt = Runtime!;
        var blocker = UiFactory.CreateImage("Controls", (RectTransform)Transform, FrontendKit.Backdrop.WithAlpha(1f));
        blocker.RectTransform.Stretch();
        panel = blocker.SceneObject;
        var root = blocker.RectTransform;
        FrontendKit.Label(root, "Heading", "Controls", 48f, new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(900, 60)).Font = Font.Bold;
        status = FrontendKit.Cell(root, "Status", "", 28f, new Vector2(0.5f, 1f), new Vector2(0, -100), new Vector2(1700, 40));
        status.Color = FrontendKit.Warm;

        var top = new Vector2(0f, 1f);
        // The heading is centred over its two columns: (585 + 805) / 2 = 695 for the keyboard,
        // 1150 for the gamepad.
        FrontendKit.Cell(root, "Keyboard", "Keyboard", 28f, top, new Vector2((KeyColumns[0] + KeyColumns[1]) / 2f, -150), new Vector2(440, 40)).Color = FrontendKit.Soft;
        FrontendKit.Cell(root, "Gamepad", "Gamepad", 28f, top, new Vector2((PadColumns[0] + PadColumns[1]) / 2f, -150), new Vector2(440, 40)).Color = FrontendKit.Soft;
        // Offsets are measured from the top edge and go down, so rows lie at −190, −236, −282 and
        // so on.
        float y = -190f;
        foreach (var action in Bindings.Actions)
        {
            FrontendKit.Cell(root, action.Id, action.Title, 26f, top, new Vector2(270, y), new Vector2(380, RowHeight - 6), TextAnchor.MiddleLeft);
            foreach (bool pad in (bool[])[false, true])
            {
                for (int slot = 0; slot < Bindings.Slots; slot++)
                {
                    float x = (pad ? PadColumns : KeyColumns)[slot];
                    var button = FrontendKit.Button(root, action.Id + (pad ? " pad " : " key ") + (slot + 1), top, new Vector2(x, y), new Vector2(CellWidth, RowHeight - 6), fontSize: 22f);
                    var a = action;
                    bool p = pad;
                    // The for loop has a single slot variable, so a handler that captured it
                    // directly would see its final value, Bindings.Slots, on each click. The copy
                    // gives each button its own number.
                    int n = slot;
                    button.Click += () => StartCapture(a, p, n);
                    cells.Add((action, pad, slot, button.GetComponentInChildren<Text>()!));
                }
            }

            y -= RowHeight;
        }

        FrontendKit.Cell(root, "Axes", "Dead zone, sensitivity, live value", 26f, new Vector2(1f, 1f), new Vector2(-260, -150), new Vector2(500, 40)).Color = FrontendKit.Soft;
        float ay = -200f;
        foreach (var axis in Bindings.TunedAxes)
        {
            Axis(root, axis, ref ay);
        }

        var bottom = new Vector2(0.5f, 0f);
        FrontendKit.Button(root, "Reset bindings", bottom, new Vector2(-200, 50), new Vector2(340, 64)).Click += () =>
        {
            Bindings.Reset(rt);
            Say("Bindings and axes are back to the shipped ones.");
            Refresh();
        };
        FrontendKit.Button(root, "Back", bottom, new Vector2(200, 50), new Vector2(340, 64)).Click += Close;

        var ask = UiFactory.CreateImage("Question", root, new Vector4(0f, 0f, 0f, 0.7f));
        ask.RectTransform.Stretch();
        question = ask.SceneObject;
        var box = UiFactory.CreateImage("Box", ask.Transform, FrontendKit.Panel.WithAlpha(1f)).RectTransform;
        box.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 300));
        questionText = FrontendKit.Label(box, "Text", "", 30f, new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(940, 110));
        questionText.HorizontalOverflow = HorizontalWrapMode.Wrap;
        FrontendKit.Button(box, "Yes, move it", new Vector2(0.5f, 0f), new Vector2(-200, 60), new Vector2(320, 70), accent: true).Click += () => Answer(true);
        FrontendKit.Button(box, "No, keep both as they are", new Vector2(0.5f, 0f), new Vector2(200, 60), new Vector2(360, 70), fontSize: 24f).Click += () => Answer(false);
        // Question and panel both start hidden; the page stays closed until Open.
        question.SetActive(false);
        panel.SetActive(false);
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (!IsOpen)
        {
            return;
        }

        var rt = Runtime!;
        // Polled ahead of the early returns below, so the button is also read on frames spent on a
        // capture or a question, though only the last step acts on it.
        bool padBack = back.Down(rt.Input);
        foreach (var (axis, _, _, bar, value) in axes)
        {
            float v = rt.Input.GetAxis(axis);
            // The bar shows the size and the colour shows the sign: −0.4 fills 40 % in the warm
            // colour.
            bar.FillAmount = Math.Clamp(MathF.Abs(v), 0f, 1f);
            bar.Color = v < 0f ? FrontendKit.Warm : FrontendKit.Accent;
            // The three format sections are for positive, negative and zero: 0.4 gives "+0.40",
            // and 0.001 rounds to zero and gives "0.00" without a sign.
            value.Content = v.ToString("+0.00;-0.00;0.00", CultureInfo.InvariantCulture);
        }

        // A question comes first and ends the frame here, so the Escape that answers no does not
        // also close the page.
        if (pending is not null)
        {
            if (rt.Input.GetKeyDown(KeyCode.Escape))
            {
                Answer(false);
            }

            return;
        }

        if (capture is not null && capturing is { } target)
        {
            // Checked before the capture is polled, so Backspace empties the slot instead of being
            // bound to it, for pad slots too.
            if (rt.Input.GetKeyDown(KeyCode.Backspace))
            {
                // Read before clearing, since the message names what was removed.
                var had = Bindings.InSlot(Bindings.Get(rt, target.Action, target.Pad), target.Slot);
                Bindings.Clear(rt, target.Action, target.Pad, target.Slot);
                EndCapture(had.Count == 0 ? "That slot was empty; nothing changed." : $"{target.Action.Title}: {Names(had)} unbound.");
                Refresh();
                return;
            }

            // Any other state leaves the capture running, to be polled again next frame.
            switch (capture.Poll(rt.Input, out string binding))
            {
                case CaptureState.Cancelled:
                    EndCapture("Cancelled; nothing changed.");
                    break;
                case CaptureState.Captured:
                    // The capture must end before the offer: it frees the page for a question and
                    // schedules navigation, which the question's buttons need. The target is a
                    // copy, so it outlives the clearing of capturing.
                    EndCapture(null);
                    Offer(target.Action, target.Pad, target.Slot, binding);
                    break;
            }

            return;
        }

        if (rt.Input.GetKeyDown(KeyCode.Escape) || padBack)
        {
            Close();
        }
    }

    protected override void OnLateFrame()
    {
        base.OnLateFrame();
        // Navigation comes back a frame after a capture, so the key that was bound does not also press a button.
        if (navigationBackAt >= 0 && Time.FrameCount >= navigationBackAt && Runtime!.UI.EventSystem is { } events)
        {
            events.SendNavigationEvents = true;
            navigationBackAt = -1;
        }
    }

    private void StartCapture(DrivingAction action, bool pad, int slot)
    {
        // A click on another slot during a capture or a question is ignored, so it cannot replace
        // the running one.
        if (IsBusy)
        {
            return;
        }

        var rt = Runtime!;
        capture = new BindingCapture(rt.Input, pad, action.Analog);
        capturing = (action, pad, slot);
        if (rt.UI.EventSystem is { } events)
        {
            // Otherwise the key or stick being bound would also move the selection or press the
            // selected button.
            events.SendNavigationEvents = false;
        }

        Say(pad
            ? $"Press a pad button{(action.Analog ? " or move a stick or trigger" : "")} for {action.Title} (Escape cancels, Backspace empties the slot)."
            : $"Press a key for {action.Title} (Escape cancels, Backspace empties the slot).");
    }

    private void EndCapture(string? message)
    {
        capture = null;
        capturing = null;
        // A capture that ends in frame 100 gets navigation back in the late step of frame 101.
        navigationBackAt = Time.FrameCount + 1;
        if (message is not null)
        {
            Say(message);
        }
    }

    /// <summary>
    /// Without conflicts the binding is written straight away; otherwise it is only stored in
    /// pending and the question is shown.
    /// </summary>
    private void Offer(DrivingAction action, bool pad, int slot, string binding)
    {
        var rt = Runtime!;
        var others = Bindings.Conflicts(rt, action, pad, binding);
        if (others.Count == 0)
        {
            Say(Bind(action, pad, slot, binding, others));
            Refresh();
            return;
        }

        pending = (action, pad, slot, binding, others);
        questionText!.Content = $"{Bindings.Describe(binding)} is already bound to {string.Join(", ", others.Select(o => o.Title))}. Move it to {action.Title} and unbind it there?";
        question!.SetActive(true);
        question.Transform.SetAsLastSibling();
        OptionsPage.Select(question);
    }

    private void Answer(bool yes)
    {
        if (pending is not { } p)
        {
            return;
        }

        // Cleared first, so a second answer finds nothing to do; p keeps the values for the rest
        // of the method.
        pending = null;
        question?.SetActive(false);
        navigationBackAt = Time.FrameCount + 1;
        if (yes)
        {
            Say(Bind(p.Action, p.Pad, p.Slot, p.Binding, p.Others) + $" Unbound from {string.Join(", ", p.Others.Select(o => o.Title))}.");
        }
        else
        {
            Say("Kept as it was; nothing changed.");
        }

        Refresh();
    }

    // Binds and says what the slot held before and what the command keeps.
    private string Bind(DrivingAction action, bool pad, int slot, string binding, List<DrivingAction> others)
    {
        var rt = Runtime!;
        // Must be read before Set changes the list, or the replaced binding could not be named.
        var before = Bindings.Get(rt, action, pad);
        var replaced = Bindings.InSlot(before, slot);
        Bindings.Set(rt, action, pad, binding, others, slot);
        var kept = Bindings.Get(rt, action, pad).Where(b => b != binding).ToList();
        string said = $"{action.Title}: {Bindings.Describe(binding)}";
        // Binding a slot to what it already held is not reported as a replacement. With A replaced
        // by B while C stays in the other slot, the text reads "B instead of A; C still works."
        if (replaced.Count > 0 && !replaced.SequenceEqual([binding]))
        {
            said += $" instead of {Names(replaced)}";
        }

        return said + (kept.Count > 0 ? $"; {Names(kept)} still {(kept.Count == 1 ? "works" : "work")}." : ".");
    }

    private static string Names(IEnumerable<string> bindings) => string.Join(", ", bindings.Select(Bindings.Describe));

    /// <summary>
    /// Moves y past everything it adds: 46 for the live row, 42 for each of two steppers and 14 of
    /// gap, 144 in all, so the second axis starts at −344.
    /// </summary>
    private void Axis(RectTransform root, string axis, ref float y)
    {
        var rt = Runtime!;
        var right = new Vector2(1f, 1f);
        FrontendKit.Cell(root, axis, Bindings.AxisTitle(axis), 24f, right, new Vector2(-400, y), new Vector2(220, 40), TextAnchor.MiddleLeft);
        var track = UiFactory.CreateImage(axis + " track", root, FrontendKit.Dim);
        track.RectTransform.Place(right, new Vector2(0.5f, 0.5f), new Vector2(-170, y), new Vector2(160, 20));
        var bar = UiFactory.CreateImage(axis + " live", track.Transform, FrontendKit.Accent);
        bar.RectTransform.Stretch();
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        var value = FrontendKit.Cell(root, axis + " value", "", 22f, right, new Vector2(-45, y), new Vector2(80, 40));
        y -= 46f;

        // SetTuning takes both values, so each stepper passes the other one unchanged. They are
        // read at the click, not at build time; one click moves the dead zone by 5 and the
        // sensitivity by 25.
        var dead = Stepper(root, "Dead zone", ref y, d => Bindings.SetTuning(rt, axis, Bindings.DeadZone(rt, axis) + 5 * d, Bindings.Sensitivity(rt, axis)));
        var sens = Stepper(root, "Sensitivity", ref y, d => Bindings.SetTuning(rt, axis, Bindings.DeadZone(rt, axis), Bindings.Sensitivity(rt, axis) + 25 * d));
        axes.Add((axis, dead, sens, bar, value));
        y -= 14f;
    }

    /// <summary>
    /// Returns the value text still empty; Refresh fills it once the caller has stored it in axes.
    /// </summary>
    private Text Stepper(RectTransform root, string label, ref float y, Action<int> change)
    {
        var right = new Vector2(1f, 1f);
        FrontendKit.Cell(root, label, label, 22f, right, new Vector2(-390, y), new Vector2(180, 36), TextAnchor.MiddleLeft);
        var less = FrontendKit.Button(root, "<", right, new Vector2(-250, y), new Vector2(50, 36), fontSize: 22f);
        var value = FrontendKit.Cell(root, label + " value", "", 22f, right, new Vector2(-160, y), new Vector2(120, 36));
        value.Color = FrontendKit.Warm;
        var more = FrontendKit.Button(root, ">", right, new Vector2(-70, y), new Vector2(50, 36), fontSize: 22f);
        less.Click += () =>
        {
            change(-1);
            Refresh();
        };
        more.Click += () =>
        {
            change(1);
            Refresh();
        };
        y -= 42f;
        return value;
    }

    private void Say(string message)
    {
        if (status is not null)
        {
            status.Content = message;
        }
    }

    /// <summary>
    /// Rereads each slot and axis setting from Bindings, so call it after any change made there.
    /// The live axis values are not its job; OnFrame updates them.
    /// </summary>
    private void Refresh()
    {
        var rt = Runtime!;
        foreach (var (action, pad, slot, label) in cells)
        {
            var shown = Bindings.InSlot(Bindings.Get(rt, action, pad), slot);
            label.Content = shown.Count == 0 ? "—" : Names(shown);
        }

        foreach (var (axis, dead, sens, _, _) in axes)
        {
            dead.Content = Bindings.DeadZone(rt, axis) + " %";
            sens.Content = Bindings.Sensitivity(rt, axis) + " %";
        }
    }
}
