using Platform;

namespace SampleGame.Boat;

/// <summary>The engine's text seam on a UI-kit label: scene scripts that only set text write into the label.</summary>
internal sealed class LabelText : Component, IUIText
{
    public UILabel? label;

    public string text
    {
        get => label?.text ?? string.Empty;
        set
        {
            if (label is not null)
                label.text = value;
        }
    }
}
