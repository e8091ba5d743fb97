using System.Globalization;
using Platform;

namespace KespOcean;

// Member names are those the game's scenes and code use.
#pragma warning disable IDE1006

/// <summary>Shows the frame time and rate in the UI text on its object.</summary>
public class FPSDisplay : Component
{
    public float deltaTime;
    public IUIText? text;

    /// <summary>The display's text for a frame time in seconds, in the invariant culture.</summary>
    public static string Format(float frameSeconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", frameSeconds * 1000f, 1f / frameSeconds);

    protected override void Start() => text = Owner.Components.OfType<IUIText>().FirstOrDefault();

    protected override void Update()
    {
        deltaTime = Time.DeltaTime;
        if (text is not null)
            text.text = Format(deltaTime);
    }
}
