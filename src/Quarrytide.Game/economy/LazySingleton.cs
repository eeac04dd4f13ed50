using Quarrytide.Engine;

namespace Quarrytide.Game;

/// <summary>
/// A component of which a host has one: <see cref="Instance"/> is the live one, found in the scene when it was
/// made there, or made on a new object the first time it is asked for. A second one gives way to the first.
/// </summary>
public abstract class LazySingleton<T> : Component where T : LazySingleton<T>, new()
{
    /// <summary>
    /// The host's one instance: the claimed one, else the first in the scene (on a hidden panel too), else a new one.
    /// </summary>
    public static T Instance
    {
        get
        {
            var host = GameHost.RequireCurrent;
            if (Singleton<T>.Instance is { IsDestroyed: false } claimed) return claimed;
            foreach (var o in host.Objects.All())
                if (o.GetComponent<T>() is { IsDestroyed: false } found)
                {
                    Singleton<T>.Claim(found);
                    return found;
                }
            return new SceneObject(host, typeof(T).Name).AddComponent<T>();
        }
    }

    /// <summary>The instance when there is one, without making one.</summary>
    public static T? Existing => Singleton<T>.Instance is { IsDestroyed: false } claimed ? claimed : null;

    protected override void Awake()
    {
        if (Singleton<T>.Instance is { IsDestroyed: false } other && other != this)
        {
            Host.Log.Warning($"A second {typeof(T).Name} gives way to the first");
            Enabled = false;
            return;
        }
        Singleton<T>.Claim((T)this);
    }

    protected override void OnDestroy() => Singleton<T>.Release((T)this);
}
