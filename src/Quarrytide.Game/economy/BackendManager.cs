using Quarrytide.Engine;
using Quarrytide.Engine.UI;

namespace Quarrytide.Game;

/// <summary>The menu's access point to the backend shop; shows the backend player id.</summary>
public sealed class BackendManager : Component
{
    public static BackendManager? Instance => Singleton<BackendManager>.Instance;

    public BackendShop? s_BackendShop;
    public TextLabel? backendIdText;

    protected override void Awake() => Singleton<BackendManager>.Claim(this);

    protected override void Update()
    {
        var account = BackendSingleTon.Instance;
        if (account != null && account.m_BackendId != "" && backendIdText != null)
            backendIdText.Text = "ID " + account.m_BackendId;
    }

    protected override void OnDestroy()
    {
        Singleton<BackendManager>.Release(this);
    }
}
