using Kestrow.Content;

namespace Kestrow;

/// <summary>
/// The settings panel: name, control mode, volume and mute, fullscreen, frame rate and a key for every
/// action ("press a key" capture; Escape cancels it). Every change is stored and applied at once.
/// </summary>
public sealed class SettingsScreen : Component
{
    // Looked at every frame of a key capture.
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private static readonly (MouseButton button, string name)[] MouseBindings =
        [(MouseButton.Left, "MouseLeft"), (MouseButton.Right, "MouseRight"), (MouseButton.Middle, "MouseMiddle")];

    public const string PressAKey = "Press a key...";

    public SampleMainMenu? mainMenu;
    public UiInputField? nameInput;
    public SelectorUI? controlSelector;
    public UiSlider? volumeSlider;
    public UiToggle? muteToggle;
    public UiToggle? fullscreenToggle;
    public SelectorUI? frameRateSelector;
    public readonly Dictionary<string, UiButton> keyButtons = new(StringComparer.Ordinal);
    public UiButton? resetKeysButton;
    public UiButton? doneButton;
    public UiElement? panel;

    /// <summary>The action waiting for a key, if any.</summary>
    public string? capturing;
    private long captureFrame;
    private bool wasShown;

    private PlayerSettings S => PlayerSettings.Of(App);
    private KeyBindings Defaults => GameData.Of(App).Controls.keys;

    protected override void OnStart()
    {
        nameInput?.OnEndEdit.AddListener(v =>
        {
            if (mainMenu?.playerNameInput is { } f) f.SetTextWithoutNotify(v);
            mainMenu?.SetPlayerName();
            nameInput.SetTextWithoutNotify(mainMenu?.playerName ?? v);
        });
        controlSelector?.onChangeSelected.AddListener(() => { S.mobileControls = controlSelector.curSelected == 1; Save(); });
        volumeSlider?.OnValueChanged.AddListener(v => { S.volume = v; Save(); });
        muteToggle?.OnValueChanged.AddListener(v => { S.muted = v; Save(); });
        fullscreenToggle?.OnValueChanged.AddListener(v => { S.fullscreen = v; Save(); });
        frameRateSelector?.onChangeSelected.AddListener(() =>
        {
            if (frameRateSelector.GetSelectedItem is { } item) { S.targetFrameRate = item.value; Save(); }
        });
        foreach (var (action, button) in keyButtons) button.OnClick.AddListener(() => BeginCapture(action));
        resetKeysButton?.OnClick.AddListener(() => { S.keys.Clear(); Save(); ShowKeys(); });
        doneButton?.OnClick.AddListener(Close);
        ShowValues();
    }

    public void Close()
    {
        EndCapture();
        if (panel != null) panel.Active = false;
    }

    /// <summary>Puts the stored values into the controls (without re-saving them).</summary>
    public void ShowValues()
    {
        nameInput?.SetTextWithoutNotify(mainMenu?.playerName ?? Network.Of(App).NickName);
        if (controlSelector != null)
            controlSelector.curSelected = (S.mobileControls ?? GameData.Of(App).Match.useMobileControls) ? 1 : 0;
        volumeSlider?.SetValueWithoutNotify(S.volume);
        muteToggle?.SetIsOnWithoutNotify(S.muted);
        fullscreenToggle?.SetIsOnWithoutNotify(App.Fullscreen);
        if (frameRateSelector != null)
        {
            int i = frameRateSelector.items.FindIndex(it => it.value == App.Time.TargetFrameRate);
            frameRateSelector.curSelected = i >= 0 ? i : frameRateSelector.items.FindIndex(it => it.value == -1);
        }
        ShowKeys();
    }

    private void ShowKeys()
    {
        foreach (var (action, button) in keyButtons)
            button.Label.Text = action == capturing ? PressAKey : string.Join(" / ", S.KeysFor(action, Defaults));
    }

    private void Save() => S.Save(App);

    private bool ignoreNextClick;

    public void BeginCapture(string action)
    {
        if (ignoreNextClick) { ignoreNextClick = false; return; }
        capturing = action;
        captureFrame = App.Time.FrameCount;
        App.Ui.SuspendNavigation = true;
        ShowKeys();
    }

    private void EndCapture()
    {
        capturing = null;
        App.Ui.SuspendNavigation = false;
        ShowKeys();
    }

    protected override void OnUpdate()
    {
        bool shown = panel?.ActiveInHierarchy ?? true;
        if (shown && !wasShown) ShowValues();
        wasShown = shown;
        if (capturing == null) return;
        if (!shown) { EndCapture(); return; }
        // The press that started the capture (Enter, A, a click) is not the new key.
        if (App.Time.FrameCount == captureFrame) return;
        var input = App.Input;
        if (input.GetKeyDown(Key.Escape) || input.GetGamepadButtonDown(GamepadButton.B)) { EndCapture(); return; }
        foreach (var key in AllKeys)
        {
            if (key == Key.None || !input.GetKeyDown(key)) continue;
            var name = PlayerSettings.NameOf(key);
            if (!KeyBindings.KnownKeys.Contains(name)) continue;
            S.keys[capturing] = name;
            Save();
            EndCapture();
            return;
        }
        foreach (var (button, name) in MouseBindings)
        {
            if (!input.GetMouseButtonDown(button)) continue;
            // A mouse button binds when pressed on the waiting key's own button; a press elsewhere cancels.
            if (keyButtons.TryGetValue(capturing, out var own) && own.ContainsScreenPoint(input.PointerPosition))
            {
                S.keys[capturing] = name;
                Save();
                // The left button's release would click the key's button and start a new capture.
                ignoreNextClick = button == MouseButton.Left;
            }
            EndCapture();
            return;
        }
    }
}
