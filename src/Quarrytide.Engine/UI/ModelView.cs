namespace Quarrytide.Engine.UI;

/// <summary>
/// Shows a <see cref="ModelStage"/> in its rectangle: a window draws the stage's camera view into it every frame
/// it is shown, over <see cref="Background"/>. Without a window, or without a stage, the rectangle shows the
/// background and the <see cref="Placeholder"/> icon. The widget does not own the stage. Main thread only.
/// </summary>
public sealed class ModelView : Widget
{
    public ModelStage? Stage;

    public Color Background = new(0.16f, 0.19f, 0.26f, 1f);

    /// <summary>Corner rounding radius in canvas units.</summary>
    public float CornerRadius = UITheme.CornerRadius;

    /// <summary>The icon shown while nothing draws the stage (no window, no stage, an empty stage).</summary>
    public SpriteIcon Placeholder = SpriteIcon.None;

    public Color PlaceholderColor = UITheme.TextDim;

    public ModelView() => RaycastTarget = false;

    /// <summary>Whether a stage with something on it is set.</summary>
    public bool HasModel => Stage is { Models.Count: > 0 };
}
