using System.Numerics;
using Heartstring.Engine;

namespace Heartstring.Game.Tests.Ui;

/// <summary>
/// The shipped main scene on a screen of the design size (one screen pixel per design
/// pixel), with the screens' components at hand and taps sent as pointer events.
/// </summary>
internal sealed class UiWorld : IDisposable
{
    public readonly GameWorld World;
    public Runner Runner => World.Runner;

    private UiWorld(GameWorld world, Action<SceneObject>? addProvider)
    {
        World = world;
        Runner.Interface.ScreenSize = Overlay.DefaultDesignSize;
        if (addProvider == null)
        {
            GameBoot.BuildMainScene(Runner);
            return;
        }
        foreach (var o in Heartstring.Game.Tests.Levels.LevelWorld.MainObjects(addProvider)) Runner.ActiveScene.Add(o);
        var ui = Runner.Create("UI");
        ui.AddComponent<Overlay>();
        Runner.Instantiate(GameContent.Library.GetTemplate("Screens"), ui);
    }

    public static UiWorld Shipped() => new(GameWorld.InMemory(), null);

    /// <summary>The shipped screens over a main scene built in code with the given level provider (and a data folder, when asked).</summary>
    public static UiWorld With(Action<SceneObject> addProvider, bool onDisk = false) =>
        new(onDisk ? GameWorld.OnDisk() : GameWorld.InMemory(), addProvider);

    public MenuUI Menu => MenuUI.Instance!;
    public CoinsForm Coins => CoinsForm.Instance!;
    public WinUI Win => Menu.winUI!;
    public LoseUI Lose => Menu.loseUI!;
    public Image Cover => Menu.blackImage!;
    public GameC Game => GameC.Instance!;
    public PrefabLevelsProvider Levels => LevelsController.Instance!.GetComponent<PrefabLevelsProvider>()!;

    public static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (ReferenceEquals(t.Object, root)) return true;
        return false;
    }
    public int SavedCoins => SLS.Data.Game.Coins.Value;

    public void Steps(int frames) => World.Steps(frames);

    /// <summary>Steps whole frames for about <paramref name="seconds"/> of game time.</summary>
    public void Seconds(float seconds) => World.Steps((int)MathF.Round(seconds / GameWorld.Frame));

    public int StepUntil(Func<bool> condition, string what, int cap = 600) => World.StepUntil(condition, what, cap);

    /// <summary>Steps until the first level is live and the cover has faded.</summary>
    public void UntilPlaying() =>
        StepUntil(() => Levels.currentLevel != null && Cover.Alpha == 0f && !Cover.RaycastTarget, "the first level loaded and the cover gone");

    /// <summary>A tap at the centre of an element (down, a frame, up, a frame), as a finger would.</summary>
    public void Tap(SceneObject element)
    {
        Runner.Interface.RefreshLayout();
        var centre = element.GetComponent<UiRect>()!.WorldRect.Center;
        Runner.Input.PointerDown(centre);
        Runner.Step(GameWorld.Frame);
        Runner.Input.PointerUp(centre);
        Runner.Step(GameWorld.Frame);
    }

    /// <summary>The flying coins now live under the counter.</summary>
    public List<Coin> LiveCoins()
    {
        var all = new List<Coin>();
        Coins.Object.GetComponentsInChildren(all);
        all.RemoveAll(c => !c.Object.ActiveInHierarchy);
        return all;
    }

    public void Dispose() => World.Dispose();
}

/// <summary>A level provider that announces a requested level only when told, as scene levels arrive frames later.</summary>
public sealed class HeldProvider : Component, ILevelProvider
{
    public readonly List<int> Requested = new();
    public event Action? OnLevelLoaded;
    public int LevelsCount => 3;
    public void LoadLevel(int number) => Requested.Add(number);
    public void Reload() { }
    public void Announce() => OnLevelLoaded?.Invoke();
}
