using System.Globalization;
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Engine.UI;

namespace Quarrytide.Desktop.Showcase;

/// <summary>
/// Wires the gallery's widgets to the look of the game: the quality dropdown sets the level, the toggles
/// switch the main camera's effects, the slider drives its label, one button steps through the times of
/// day and another sets off an explosion with scorch marks.
/// </summary>
public sealed class ShowcaseControls : Component
{
    public Dropdown? Quality;
    public Toggle? Bloom;
    public Toggle? Ssao;
    public Slider? Sensitivity;
    public TextLabel? SensitivityLabel;
    public Button? TimeButton;
    public Button? EffectButton;

    /// <summary>Where the explosion button sets one off, world metres.</summary>
    public Vector3 EffectPoint = new(5.5f, 0.2f, 2f);

    private int _shots;

    protected internal override void Start()
    {
        var camera = Camera.FindMain(Host);
        if (Quality != null)
        {
            Quality.SetValueWithoutNotify((int)Host.Render.Quality);
            Quality.ValueChanged += v => Host.Render.Quality = (QualityLevel)v;
        }
        if (Bloom != null && camera != null)
        {
            Bloom.SetIsOnWithoutNotify(camera.Bloom);
            Bloom.ValueChanged += on => { if (Camera.FindMain(Host) is { } c) c.Bloom = on; };
        }
        if (Ssao != null && camera != null)
        {
            Ssao.SetIsOnWithoutNotify(camera.SSAO);
            Ssao.ValueChanged += on => { if (Camera.FindMain(Host) is { } c) c.SSAO = on; };
        }
        if (Sensitivity != null)
        {
            Sensitivity.ValueChanged += ShowSensitivity;
            ShowSensitivity(Sensitivity.Value);
        }
        if (TimeButton != null)
            TimeButton.Clicked += () => Host.Render.SetTimeOfDay((TimeOfDay)(((int)Host.Render.TimeOfDay + 1) % 4));
        if (EffectButton != null)
            EffectButton.Clicked += () =>
            {
                ParticleEmitter.PlayAt(ParticlePreset.Explosion, EffectPoint, Vector3.UnitY, ++_shots);
                Decal.Place(EffectPoint - new Vector3(0, EffectPoint.Y - 0.01f, 0), Vector3.UnitY, DecalKind.Scorch, 1.4f, 8f);
            };
    }

    private void ShowSensitivity(float value)
    {
        if (SensitivityLabel != null)
            SensitivityLabel.Text = string.Create(CultureInfo.InvariantCulture, $"Sensitivity {MathF.Floor(value * 10) / 10:0.0}");
    }
}
