using Heartstring.Engine;

/// <summary>
/// Plays the music of the world each level is in from the moment the level starts, so a level in
/// a new world crossfades into that world's track while the cover is up, and a level in the same
/// world keeps the track going where it was.
/// </summary>
public sealed class WorldMusic : Component
{
    [NotCopied] private GameC? _game;

    protected override void OnStart()
    {
        _game = GameC.Instance;
        if (_game == null) Runner.Log.Warning("WorldMusic: no game controller; no music plays.", this);
        else _game.OnLevelStart += OnLevelStart;
    }

    protected override void OnDestruction()
    {
        if (EngineObject.HasReference(_game)) _game.OnLevelStart -= OnLevelStart;
    }

    private void OnLevelStart(int index)
    {
        var score = LevelScore.Instance;
        GameArt.PlayWorldMusic(Runner, score != null ? score.WorldOf(index) : "");
    }
}
