namespace Ballad.UI.Widgets;

/// <summary>An on/off switch with its caption; a click flips it and raises <see cref="Changed"/>.</summary>
public sealed class Toggle : Button
{
    public bool IsOn { get; set; }
    public UiColor OnColor { get; set; } = new(120, 220, 140);
    public UiColor OffColor { get; set; } = new(120, 120, 140);

    public event Action<bool>? Changed;

    public Toggle() { }

    public Toggle(string name, string text, bool isOn)
    {
        Name = name;
        Text = text;
        IsOn = isOn;
    }

    protected override void OnClick()
    {
        IsOn = !IsOn;
        Changed?.Invoke(IsOn);
    }
}
