using Quarrytide.Engine;

namespace Quarrytide.Game.Vehicles;

/// <summary>A catalogue item id (a key of the protected store, 1 when owned) and the object shown only when owned.</summary>
public sealed class CheckItem
{
    public string nameObject = "";
    public SceneObject? m_object;
}

/// <summary>
/// Hides, before the first frame, the spawn-catalogue entries of items the player does not own, then removes
/// itself. An item is owned when the protected store holds the int 1 under its catalogue id.
/// </summary>
public sealed class CheckForHave : Component
{
    public CheckItem[] m_CheckItemCar = [];

    protected override void Start()
    {
        var prefs = Host.SecurePrefs;
        foreach (var item in m_CheckItemCar)
        {
            if (item?.m_object == null) continue;
            bool owned = item.nameObject.Length > 0 && prefs.HasKey(item.nameObject) && prefs.GetInt(item.nameObject) == 1;
            if (!owned) item.m_object.SetActive(false);
        }
        SceneObject.Destroy(this);
    }
}
