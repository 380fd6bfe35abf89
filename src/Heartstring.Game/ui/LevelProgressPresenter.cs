using System.Numerics;
using GameEvents;
using Heartstring.Engine;

/// <summary>
/// Puts the progress widgets on the level screen: the level caption panel at every level start,
/// and one stage marker per battle stage of the live level under the level text, the first in
/// progress, each cleared stage done. Markers beyond the layout's first are copies of it.
/// </summary>
public class LevelProgressPresenter : Component
{
    public StartForm? startForm;
    public StageProgress? stageProgress;

    /// <summary>Distance between marker centres, design pixels.</summary>
    public float markerSpacing = 56f;

    [NotCopied] private GameC? _game;
    [NotCopied] private LevelsController? _levels;
    [NotCopied] private readonly List<StageProgress.Stage> _markers = new();
    [NotCopied] private readonly List<BattleStage> _found = new();
    [NotCopied] private int _stageCount;
    [NotCopied] private int _cleared;
    [NotCopied] private bool _subscribed;

    /// <summary>Battle stages counted in the live level.</summary>
    public int StageCount => _stageCount;

    protected override void OnStart()
    {
        if (stageProgress != null) _markers.AddRange(stageProgress.stages);
        _game = GameC.In(Runner);
        _levels = LevelsController.In(Runner);
        if (_game != null) _game.OnLevelStart += OnLevelStart;
        else Runner.Log.Warning("LevelProgressPresenter: no game controller; the level caption never shows.", this);
        if (_levels != null) _levels.OnLevelLoaded += OnLevelLoaded;
        else Runner.Log.Warning("LevelProgressPresenter: no levels controller; stage markers stay hidden.", this);
        EventAggregator.Subscribe<AllEnemiesOnCurrentBattleStageDead>(OnStageCleared);
        _subscribed = true;
        ShowMarkers(0);
    }

    protected override void OnDestruction()
    {
        if (EngineObject.HasReference(_game)) _game.OnLevelStart -= OnLevelStart;
        if (EngineObject.HasReference(_levels)) _levels.OnLevelLoaded -= OnLevelLoaded;
        if (_subscribed) EventAggregator.UnSubscribe<AllEnemiesOnCurrentBattleStageDead>(OnStageCleared);
        _subscribed = false;
    }

    private void OnLevelStart(int level)
    {
        if (startForm == null) return;
        startForm.Init();
        startForm.Show();
    }

    private void OnLevelLoaded()
    {
        _cleared = 0;
        Runner.FindAll(_found, includeInactive: true);
        int count = 0;
        for (int i = 0; i < _found.Count; i++)
            if (!Doomed(_found[i].Object)) count++;
        _found.Clear();
        ShowMarkers(count);
    }

    // A template level replaces the old one at the end of the frame it loads in: the old one's stages are on their way out.
    private static bool Doomed(SceneObject o)
    {
        // Walked by reference: a destroyed transform on the way reads as null but dooms the object.
        for (var t = o.Transform; EngineObject.HasReference(t); t = t.Parent)
            if (t.Object.IsDestroying || !t.IsAlive) return true;
        return false;
    }

    private void OnStageCleared(object sender, AllEnemiesOnCurrentBattleStageDead e)
    {
        if (stageProgress == null || _cleared >= _stageCount) return;
        _cleared++;
        stageProgress.EndStage(_cleared);
    }

    private void ShowMarkers(int count)
    {
        _stageCount = count;
        if (stageProgress == null) return;
        if (_markers.Count == 0 || _markers[0].image == null)
        {
            if (count > 0) Runner.Log.Warning("LevelProgressPresenter: the stage progress has no first marker to copy.", this);
            _stageCount = 0;
            return;
        }
        while (_markers.Count < count) _markers.Add(CopyOf(_markers[0]));
        var list = stageProgress.stages;
        list.Clear();
        for (int i = 0; i < _markers.Count; i++)
        {
            var image = _markers[i].image;
            if (image == null) continue;
            bool shown = i < count;
            image.Object.SetActive(shown);
            if (!shown) continue;
            list.Add(_markers[i]);
            image.Rect.AnchoredPosition = new Vector2((i - (count - 1) * 0.5f) * markerSpacing, image.Rect.AnchoredPosition.Y);
        }
        stageProgress.Object.SetActive(count > 0);
        if (count > 0) stageProgress.Init();
    }

    private StageProgress.Stage CopyOf(StageProgress.Stage first)
    {
        var source = first.image!.Object;
        var parent = source.Transform.Parent;
        var copy = Runner.Instantiate(source, parent != null ? parent.Object : null);
        copy.Name = $"{source.Name} {_markers.Count + 1}";
        return new StageProgress.Stage
        {
            image = copy.GetComponent<Image>(),
            inactiveSprite = first.inactiveSprite,
            inProgressSprite = first.inProgressSprite,
            doneSprite = first.doneSprite,
        };
    }
}
