using Quarrytide.Engine;
using Quarrytide.Engine.UI;

namespace Quarrytide.Game;

/// <summary>One loot-table entry of a case, as the wheel shows it.</summary>
public sealed class DropCurrency
{
    public const string Money = "Money";

    /// <summary>"Money" for a currency prize; otherwise the backend catalogue version of the item prize.</summary>
    public string name = Money;

    /// <summary>For "Money" the currency code; otherwise the item id.</summary>
    public string ItemName = "";

    /// <summary>The prize's picture.</summary>
    public SpriteIcon item = SpriteIcon.Coin;

    public Color itemColor = Color.FromHex("#FFD84A");

    /// <summary>Weight of the entry in the draw.</summary>
    public float dropRarity = 12.5f;

    /// <summary>Start speed of the wheel, degrees per frame, that makes it stop on this entry's segment; 0 takes the default.</summary>
    public float turnPower;

    /// <summary>Amount of a currency prize.</summary>
    public ProtectedInt prizeCount;

    public bool IsMoney => name == Money;
}

/// <summary>One case: its name and its loot table (eight entries).</summary>
public sealed class LootVariations
{
    public string nameCase = "";
    public List<DropCurrency> LootTable = new();
}

/// <summary>One segment of the wheel: the object that turns it into place, its amount label and its picture.</summary>
public sealed class RouletteItemInfo
{
    public SceneObject? segment;
    public TextLabel? amount;
    public Image? itemImage;
}

/// <summary>
/// The menu's loot wheel. Five cases are bought with "GM" or "CR" (catalogue version "Case"), one is paid by a
/// rewarded video. The backend draws the prize when the case is paid and grants it in the same step; the wheel
/// then spins with the drawn entry's start speed, slowing by a fixed fraction every frame, so it comes to rest on
/// that entry's segment, with its ticking and its chime; the prize shows when it stops. The game never draws or
/// grants a prize itself. One per host (made on first use when the scene has none).
/// </summary>
public sealed partial class Roullete : LazySingleton<Roullete>, IRewardedVideoListener
{
    /// <summary>The item ids of the cases by index: 0 the free case, 1 to 5 the bought ones.</summary>
    public static IReadOnlyList<string> CaseIds { get; } =
        Array.AsReadOnly(["CaseOne", "CaseTwo", "CaseThree", "CaseFour", "CaseFive", "CaseSix"]);

    public const string NoMoney = "NO MONEY";
    public const string VideoErrorEn = "Video is not available. Try later again!";
    public const string VideoErrorRu = "Видео недопступно. Повторите попытку позже!";

    /// <summary>The wheel comes to rest when its speed falls below this many degrees per frame.</summary>
    public const float RestSpeed = 0.02f;

    /// <summary>Segments on the wheel.</summary>
    public const int Segments = 8;

    /// <summary>Seconds the no-loot notice stays.</summary>
    public const float NoLootSeconds = 4f;

    /// <summary>The start speed of the entry at <paramref name="position"/> when the table gives none.</summary>
    public static float DefaultTurnPower(int position) => 108.6f + 0.3f * position;

    public List<LootVariations> lootVariations = DefaultCases();
    public List<RouletteItemInfo> rouletteItem = new();

    /// <summary>[0] the spin loop, [1] the stop sound; made in code when the scene gives none.</summary>
    public List<AudioClip> audioClip = new();

    public BackendShop? m_BackendShop;

    /// <summary>The drawn prize's picture.</summary>
    public Image? loot;
    public TextLabel? LootText;

    /// <summary>Current wheel speed, degrees per frame.</summary>
    public float rPos;

    /// <summary>Slow-down factor per frame.</summary>
    public float rotateTime = 1f / 150f;

    public SceneObject? casesPanel, donatPanel, purchasingPanel, roulleteOpenPanel, PrizePanel, noLootPanel;

    /// <summary>The whole roulette screen (hidden while it is closed).</summary>
    public SceneObject? RoulettePanel;

    /// <summary>Shown when the roulette closes (the menu's main panel).</summary>
    public SceneObject? ReturnPanel;

    public TextLabel? ErrorText;
    public SceneObject? roullete;
    public AudioSource? audioPlay;

    public bool openCase;

    /// <summary>Chance gate of the case being opened, 0..100 (the backend's own gate decides).</summary>
    public int dropChance;
    public bool isplay;
    public bool roulleteIsPlay;
    public int casePrice;

    /// <summary>The currency chosen for the case: "GM", "CR" or "Reward".</summary>
    public string VC = "";

    /// <summary>The case being opened.</summary>
    public int OpenedCase { get; private set; } = -1;

    /// <summary>The prize the backend drew for the case being opened, null while none (or nothing was drawn).</summary>
    public Quarrytide.Backend.CasePrize? DrawnPrize { get; private set; }

    /// <summary>The wheel's turn in degrees, counter-clockwise, as it accumulates frame by frame.</summary>
    public float WheelAngle { get; private set; }

    /// <summary>The entry under the pointer now.</summary>
    public int SegmentUnderPointer
    {
        get
        {
            int best = 0;
            float bestGap = float.MaxValue;
            for (int j = 0; j < Segments; j++)
            {
                float gap = MathF.Abs(MathUtil.WrapSigned(SegmentAngle(j) + WheelAngle));
                if (gap < bestGap) (best, bestGap) = (j, gap);
            }
            return best;
        }
    }

    private readonly float[] _segmentAngles = new float[Segments];
    private int _laidOutCase = -1;

    private static List<LootVariations> DefaultCases() =>
        CaseIds.Select(id => new LootVariations
        {
            nameCase = id,
            LootTable = Enumerable.Range(0, Segments).Select(_ => new DropCurrency()).ToList(),
        }).ToList();

    protected override void Awake()
    {
        base.Awake();
        if (!Enabled) return;
        if (audioClip.Count < 2) audioClip = [EconomySounds.SpinLoop(), EconomySounds.StopChime()];
        foreach (var c in lootVariations)
            for (int j = 0; j < c.LootTable.Count; j++)
                if (c.LootTable[j].turnPower <= 0) c.LootTable[j].turnPower = DefaultTurnPower(j);
    }

    protected override void OnEnable()
    {
        if (ErrorText != null) ErrorText.Text = "";
        BackendSingleTon.ActionPlayerConnected += LoadCases;
    }

    protected override void OnDisable() => BackendSingleTon.ActionPlayerConnected -= LoadCases;

    protected override void Start()
    {
        if (BackendConnection.Of(Host).IsLoggedIn) LoadCases();
        SetItemInfo(1);
    }

    private BackendShop? Backend => m_BackendShop ??= BackendManager.Instance?.s_BackendShop ?? BackendShop.Instance;

    /// <summary>The currency chosen for the case being opened.</summary>
    public string CurrentVirtualCurrentcy() => VC;

    // ---- the wheel ----

    /// <summary>Where segment <paramref name="j"/> sits on the wheel, degrees counter-clockwise from the pointer.</summary>
    public float SegmentAngle(int j) => _segmentAngles[j];

    /// <summary>
    /// The total turn of a spin from <paramref name="start"/> degrees per frame: every frame the speed falls by the
    /// fraction <paramref name="slowDown"/> and the wheel turns by the new speed, until a frame's speed is below
    /// <see cref="RestSpeed"/> (that frame still turns). Worked out in single precision, frame by frame, exactly as
    /// the wheel turns.
    /// </summary>
    public static float SpinTurn(float start, float slowDown, out int frames)
    {
        float speed = start, total = 0;
        frames = 0;
        if (!(slowDown > 0 && slowDown < 1) || !(start > 0)) return 0;
        while (true)
        {
            speed *= 1 - slowDown;
            total += speed;
            frames++;
            if (speed < RestSpeed) return total;
        }
    }

    /// <summary>Places each segment where a spin with its entry's start speed comes to rest under the pointer.</summary>
    private void LayOut(int caseIndex)
    {
        if ((uint)caseIndex >= (uint)lootVariations.Count) return;
        var table = lootVariations[caseIndex].LootTable;
        for (int j = 0; j < Segments; j++)
        {
            float power = j < table.Count && table[j].turnPower > 0 ? table[j].turnPower : DefaultTurnPower(j);
            float rest = SpinTurn(power, rotateTime, out _) % 360f;
            // The wheel turns counter-clockwise by the spin's total, so the segment starts that far clockwise.
            _segmentAngles[j] = (360f - rest) % 360f;
            if (j < rouletteItem.Count && rouletteItem[j].segment is { } segment)
                segment.Transform.LocalEulerAngles = new System.Numerics.Vector3(0, 0, _segmentAngles[j]);
        }
        _laidOutCase = caseIndex;
    }

    protected override void Update()
    {
        if (!openCase) return;
        rPos *= 1 - rotateTime;
        WheelAngle = (WheelAngle + rPos) % 360f;
        if (roullete != null) roullete.Transform.LocalEulerAngles = new System.Numerics.Vector3(0, 0, WheelAngle);
        RoulleteSoundPlaying(true);
        if (rPos < RestSpeed && !isplay)
        {
            RoulleteSoundPlaying(false);
            if (loot != null) loot.Enabled = true;
            isplay = true;
            openCase = false;
            PrizePanel?.SetActive(true);
        }
    }

    public void RoulleteSoundPlaying(bool play)
    {
        if (audioPlay == null) return;
        if (play && !roulleteIsPlay)
        {
            audioPlay.Enabled = true;
            audioPlay.Clip = audioClip.Count > 0 ? audioClip[0] : null;
            audioPlay.Loop = true;
            audioPlay.Play();
            roulleteIsPlay = true;
        }
        else if (!play && roulleteIsPlay)
        {
            audioPlay.Loop = false;
            audioPlay.Stop();
            roulleteIsPlay = false;
            if (audioClip.Count > 1) audioPlay.PlayOneShot(audioClip[1]);
        }
    }

    /// <summary>The prize panel's button: the wheel resets and the case list shows again.</summary>
    public void GetPrize()
    {
        PrizePanel?.SetActive(false);
        if (audioPlay != null) audioPlay.Enabled = false;
        roulleteIsPlay = false;
        isplay = false;
        openCase = false;
        rPos = 0;
        VC = "";
        WheelAngle = 0;
        DrawnPrize = null;
        OpenedCase = -1;
        if (roullete != null) roullete.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        roulleteOpenPanel?.SetActive(false);
        casesPanel?.SetActive(true);
    }

    /// <summary>The wheel's segments show case <paramref name="index"/>: each entry's picture and, for money, its amount.</summary>
    public void SetItemInfo(int index)
    {
        if ((uint)index >= (uint)lootVariations.Count) return;
        var table = lootVariations[index].LootTable;
        for (int j = 0; j < rouletteItem.Count && j < table.Count; j++)
        {
            var e = table[j];
            if (rouletteItem[j].itemImage is { } image)
            {
                image.Sprite = e.item;
                image.Color = e.itemColor;
            }
            if (rouletteItem[j].amount is { } label)
                label.Text = e.IsMoney ? "+" + ((int)e.prizeCount).ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        }
        if (_laidOutCase != index) LayOut(index);
    }
}
