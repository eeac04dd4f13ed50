using Quarrytide.Engine;
using Quarrytide.Engine.UI;

namespace Quarrytide.Game;

/// <summary>The menu's access point to the backend shop; shows the backend player id.</summary>
public sealed class BackendManager : Component
{
    public static BackendManager? Instance
    {
        get => Singleton<BackendManager>.Instance;
        set => Singleton<BackendManager>.Instance = value;
    }

    public BackendShop? s_BackendShop;
    public TextLabel? backendIdText;

    protected override void Awake() => Instance = this;

    protected override void Update()
    {
        var account = BackendSingleTon.Instance;
        if (account != null && account.m_BackendId != "" && backendIdText != null)
            backendIdText.Text = "ID " + account.m_BackendId;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
