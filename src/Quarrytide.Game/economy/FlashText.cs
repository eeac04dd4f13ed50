using Quarrytide.Engine;
using Quarrytide.Engine.UI;

namespace Quarrytide.Game;

/// <summary>
/// The animation of a message label: <see cref="Play"/> shows the label at full strength with a short pulse, holds
/// it, then fades it out. Runs on unscaled time.
/// </summary>
public sealed class FlashText : Component
{
    public TextLabel? Label;

    /// <summary>Seconds the message stays at full strength before it fades.</summary>
    public float HoldSeconds = 2.5f;

    public float FadeSeconds = 0.6f;

    private float _shown = -1;
    private Color _color = Color.White;

    /// <summary>Whether the message is on screen now.</summary>
    public bool Playing => _shown >= 0;

    protected override void Awake()
    {
        Label ??= GetComponent<TextLabel>();
        if (Label != null) _color = Label.Color;
    }

    public void Play()
    {
        Label ??= GetComponent<TextLabel>();
        _shown = 0;
        Apply();
    }

    protected override void Update()
    {
        if (_shown < 0) return;
        _shown += Host.Time.UnscaledDeltaTime;
        Apply();
        if (_shown > HoldSeconds + FadeSeconds) _shown = -1;
    }

    private void Apply()
    {
        if (Label == null) return;
        float alpha = _shown < 0 ? 0 : _shown <= HoldSeconds ? 1 : 1 - MathUtil.Clamp01((_shown - HoldSeconds) / FadeSeconds);
        // A pulse in the first half second draws the eye.
        float pulse = _shown is >= 0 and < 0.5f ? 0.5f + 0.5f * MathF.Cos(_shown * 4 * MathF.PI) : 1;
        Label.Color = new Color(_color.R, _color.G * pulse + (1 - pulse), _color.B * pulse + (1 - pulse), _color.A * alpha);
    }
}
