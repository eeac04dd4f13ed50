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

    private string? _shownId;
    private string? _shownText;

    protected override void Update()
    {
        var account = BackendSingleTon.Instance;
        // Before the backend's first answer the id is not known yet and the label reads "ID " alone.
        if (account == null || account.m_BackendId == "" || backendIdText == null) return;
        // The text is made again only when the id changes (this runs every frame), and put back if it was replaced.
        if (_shownText == null || account.m_BackendId != _shownId)
        {
            _shownId = account.m_BackendId;
            _shownText = "ID " + _shownId;
        }
        if (!ReferenceEquals(backendIdText.Text, _shownText)) backendIdText.Text = _shownText;
    }

    protected override void OnDestroy()
    {
        Singleton<BackendManager>.Release(this);
    }
}
