using System.Numerics;
using Heartstring.Engine;

/// <summary>
/// A little scene of fixed camera mounts: hidden until started; moves the main camera onto a
/// mount at once or over a time. A timed move runs on this object, so it needs the scene shown,
/// and stops part-way if the scene is hidden.
/// </summary>
public class MiniSceneHelper : Component
{
    public Transform[] CameraPositions = Array.Empty<Transform>();

    protected override void OnStart() => Object.SetActive(false);

    public void StartScene() => Object.SetActive(true);

    public void StopScene() => Object.SetActive(false);

    /// <summary>Parents the main camera to mount <paramref name="position"/> and brings it home, then calls <paramref name="callback"/>.</summary>
    public void SetCamera(int position, float time, Action? callback)
    {
        if ((uint)position >= (uint)CameraPositions.Length || CameraPositions[position] == null)
        {
            Runner.Log.Warning($"MiniSceneHelper: there is no camera mount {position} (0..{CameraPositions.Length - 1}).", this);
            return;
        }
        var camera = Camera.MainOf(Runner);
        if (camera == null)
        {
            Runner.Log.Warning("MiniSceneHelper: no main camera to move.", this);
            return;
        }
        var mount = CameraPositions[position];
        var t = camera.Transform;
        t.SetParent(mount, keepWorld: true);
        if (time > 0f)
        {
            StartRoutine(SetCameraCor(t, time, callback));
            return;
        }
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        callback?.Invoke();
    }

    private async Routine SetCameraCor(Transform camera, float time, Action? callback)
    {
        var startPosition = camera.LocalPosition;
        var startRotation = camera.LocalRotation;
        float t = 0f;
        while (t < 1f)
        {
            float k = Math.Clamp(t, 0f, 1f);
            camera.LocalPosition = Vector3.Lerp(startPosition, Vector3.Zero, k);
            camera.LocalRotation = Quaternion.Lerp(startRotation, Quaternion.Identity, k);
            await Wait.NextFrame;
            t += Runner.Clock.DeltaTime / time;
        }
        camera.LocalPosition = Vector3.Zero;
        camera.LocalRotation = Quaternion.Identity;
        callback?.Invoke();
    }
}
