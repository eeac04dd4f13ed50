using Quarrytide.Engine;

namespace Quarrytide.Net;

public sealed partial class NetworkClient
{
    private SceneLoadOperation? _heldLoad;
    private long _resumeAtFrame = -1;

    /// <summary>Loads a scene while holding incoming network messages back; they are handled from the frame after
    /// the scene became active, once its objects have started, so spawns and calls find the new scene's objects
    /// (and a scene that starts a further synchronized load in its first frame keeps them held).</summary>
    public SceneLoadOperation LoadLevel(string scene) => HoldDuring(_host.Scenes.LoadSceneAsync(scene));

    public SceneLoadOperation LoadLevel(int buildIndex) => HoldDuring(_host.Scenes.LoadSceneAsync(buildIndex));

    /// <summary>True while a synchronized scene load holds messages back.</summary>
    public bool IsLoadingLevel => _heldLoad != null || _resumeAtFrame >= 0;

    private SceneLoadOperation HoldDuring(SceneLoadOperation op)
    {
        IsMessageQueueRunning = false;
        _heldLoad = op;
        _resumeAtFrame = -1;
        op.Completed += done =>
        {
            if (done != _heldLoad) return;
            _heldLoad = null;
            _resumeAtFrame = _host.Time.FrameCount + 1;
        };
        return op;
    }

    private void ResumeAfterLoad()
    {
        if (_resumeAtFrame < 0 || _host.Time.FrameCount < _resumeAtFrame) return;
        _resumeAtFrame = -1;
        IsMessageQueueRunning = true;
    }
}
