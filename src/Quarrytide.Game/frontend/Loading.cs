using System.Collections;
using Quarrytide.Engine;
using Quarrytide.Engine.UI;
using Quarrytide.Game.Core;
using Quarrytide.Net;

namespace Quarrytide.Game.Frontend;

/// <summary>
/// The loading scene's component, the one way from the menu into a map: <see cref="LoadSingle"/> notes the map and
/// how to load it, opens the loading scene, and the scene then loads the map, alone by a plain asynchronous load
/// with its bar, or in a room by the networking service's synchronized load. Its two "static" values belong to the
/// host and outlive scene loads.
/// </summary>
public sealed class Loading : Component
{
    /// <summary>The scene's name (build position 2).</summary>
    public const string SceneName = "LoadingScene";

    private sealed class HandOver
    {
        public LoadingScene NextScene = LoadingScene.Menu;
        public bool Single;
    }

    private static HandOver State => Singleton<HandOver>.GetOrCreate(static () => new HandOver());

    /// <summary>The scene to load next; the menu until a map is asked for.</summary>
    public static LoadingScene _nextScene { get => State.NextScene; set => State.NextScene = value; }

    /// <summary>True: a plain asynchronous load with progress; false: the networking service's scene load.</summary>
    public static bool _single { get => State.Single; set => State.Single = value; }

    public Slider? m_LoadingSlider;

    /// <summary>Names the map being loaded, in the player's language.</summary>
    public TextLabel? MapName;

    /// <summary>The load under way (single-player), for the bar and for tests.</summary>
    public SceneLoadOperation? Operation { get; private set; }

    /// <summary>Notes the scene and the kind of load, then opens the loading scene (through the networking service
    /// when not single-player).</summary>
    public static void LoadSingle(LoadingScene nextScene, bool single)
    {
        var host = GameHost.RequireCurrent;
        _nextScene = nextScene;
        _single = single;
        if (single) host.Scenes.LoadScene(SceneName);
        else Network.LoadLevel(SceneName);
        host.Log.Info("LoadingSignle");
    }

    protected override void Start()
    {
        if (MapName != null) MapName.Text = ServerInfo.MapTitle(_nextScene.ToString());
        if (_single) StartSequence(nameof(LoadAsync));
        else Network.LoadLevel(_nextScene.ToString());
    }

    public IEnumerator LoadAsync()
    {
        var op = Operation = Host.Scenes.LoadSceneAsync(_nextScene.ToString());
        // The map waits at the end of its load for one frame, so the bar is seen full before it goes.
        op.AllowSceneActivation = false;
        while (!op.IsDone)
        {
            float p = op.Progress / 0.9f;
            // The bar keeps its first place through the first part of the load.
            if (p > 0.14f && m_LoadingSlider != null) m_LoadingSlider.Value = p;
            if (op.Progress >= 0.9f) op.AllowSceneActivation = true;
            yield return null;
        }
    }
}
