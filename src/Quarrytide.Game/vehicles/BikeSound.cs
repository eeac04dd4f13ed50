/*
 * Adds three audio sources to the bike's object and drives them from the bike controller's state.
 * StartSounds builds them, from Start the first time and from OnEnable after that, and launches a
 * sequence that brings in the idle loop one second later. Update then sets pitch and volume from
 * engine speed each frame and compares the gear and wheel values with remembered ones, so that
 * one-off sounds fire on a change. OnDisable destroys the sources and clears the references, which
 * makes Update return early until the next enable rebuilds them.
 */
using System.Collections;
using Quarrytide.Engine;

namespace Quarrytide.Game.Vehicles;

/// <summary>
/// The motorbike's sounds, enabled on the rider's client: the start-up, then the idle and the high-revs loops
/// crossfaded by engine speed, a gear-change sound at every shift, and a skid when a wheel slides or the
/// front brake locks. Switched off, it removes every audio source of the bike.
/// </summary>
public sealed class BikeSound : Component
{
    public BikeController? linkToBike;
    public int lastGear;
    public AudioSource? m_MainAudioSource;
    public AudioSource? highRPMAudio;
    public AudioSource? skidSound;
    public AudioClip? engineStartSound;
    public AudioClip? gearingSound;
    public AudioClip? IdleRPM;
    public AudioClip? highRPM;
    public AudioClip? skid;
    public bool isSkidingFront;
    public bool isSkidingRear;
    public bool m_StartedSound;
    public controlHub? outsideControls;

    /// <summary>
    /// A clip assigned beforehand is kept; only empty slots get the generated default.
    /// </summary>
    protected override void Awake()
    {
        engineStartSound ??= VehicleSounds.EngineStart();
        gearingSound ??= VehicleSounds.GearShift();
        IdleRPM ??= VehicleSounds.BikeIdle();
        highRPM ??= VehicleSounds.BikeHighRpm();
        skid ??= VehicleSounds.Skid();
    }

    protected override void OnEnable()
    {
        if (Started) StartSounds();
    }

    /// <summary>
    /// Set once by Start and never cleared, so OnEnable does nothing until Start has run.
    /// </summary>
    private bool Started;

    protected override void Start()
    {
        Started = true;
        StartSounds();
    }

    private void StartSounds()
    {
        // A repeated call while the main source is alive must not add a second set of sources.
        if (m_StartedSound && m_MainAudioSource != null && !m_MainAudioSource.IsDestroyed) return;
        m_MainAudioSource = SceneObject.AddComponent<AudioSource>();
        outsideControls = controlHub.Of(Host);
        highRPMAudio = SceneObject.AddComponent<AudioSource>();
        highRPMAudio.Loop = true;
        highRPMAudio.PlayOnAwake = false;
        highRPMAudio.Clip = highRPM;
        highRPMAudio.Pitch = 0;
        highRPMAudio.Volume = 0;
        highRPMAudio.Play();
        skidSound = SceneObject.AddComponent<AudioSource>();
        skidSound.Loop = false;
        skidSound.Clip = skid;
        skidSound.Pitch = 1;
        skidSound.Volume = 1;
        linkToBike = GetComponent<BikeController>();
        m_MainAudioSource.PlayOneShot(engineStartSound);
        // Stops a sequence still waiting from an earlier enable, so two never run together.
        StopSequence(nameof(playEngineWorkSound));
        StartSequence(nameof(playEngineWorkSound));
        m_StartedSound = true;
        // Taking the current gear here keeps the first Update from playing a shift sound.
        lastGear = linkToBike?.CurrentGear ?? 0;
    }

    public IEnumerator playEngineWorkSound()
    {
        yield return new WaitForSeconds(1f);
        // The bike may have been switched off during the wait, which removes the source.
        if (m_MainAudioSource == null || m_MainAudioSource.IsDestroyed) yield break;
        m_MainAudioSource.Clip = IdleRPM;
        m_MainAudioSource.Loop = true;
        m_MainAudioSource.Play();
        highRPMAudio?.Play();
    }

    protected override void Update()
    {
        var bike = linkToBike;
        if (bike == null || m_MainAudioSource == null || highRPMAudio == null || skidSound == null) return;
        // At 6000 of 8000 rpm r is 0.75: idle plays at pitch 1.75 and volume 0.25, high revs at
        // 0.75 for both.
        float r = MathF.Abs(bike.EngineRPM / MathF.Max(1, bike.MaxEngineRPM));
        m_MainAudioSource.Pitch = r + 1;
        m_MainAudioSource.Volume = 1 - r;
        highRPMAudio.Pitch = r;
        highRPMAudio.Volume = r;
        if (bike.CurrentGear != lastGear)
        {
            m_MainAudioSource.PlayOneShot(gearingSound);
            lastGear = bike.CurrentGear;
        }
        // A missing wheel counts as full grip, so it starts no skid.
        float rearStiffness = bike.coll_rearWheel?.SidewaysStiffness ?? 1;
        // The flag lets Play run once per slide instead of restarting the clip every frame.
        if (rearStiffness < 0.5f && !isSkidingRear && bike.bikeSpeed > 1)
        {
            skidSound.Play();
            isSkidingRear = true;
        }
        else if ((rearStiffness >= 0.5f && isSkidingRear) || bike.bikeSpeed <= 1)
        {
            skidSound.Stop();
            isSkidingRear = false;
        }
        float frontBrake = bike.coll_frontWheel?.BrakeTorque ?? 0;
        if (frontBrake >= bike.frontBrakePower - 10 && !isSkidingFront && bike.bikeSpeed > 1)
        {
            skidSound.Play();
            isSkidingFront = true;
        }
        else if ((frontBrake < bike.frontBrakePower && isSkidingFront) || bike.bikeSpeed <= 1)
        {
            skidSound.Stop();
            isSkidingFront = false;
        }
    }

    protected override void OnDisable()
    {
        foreach (var s in SceneObject.GetComponents<AudioSource>()) SceneObject.Destroy(s);
        m_MainAudioSource = highRPMAudio = skidSound = null;
        m_StartedSound = false;
    }
}
