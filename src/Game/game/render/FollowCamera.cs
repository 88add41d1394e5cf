using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;
using VarekEngine;

namespace Com.VarekGame.Hole;

/// <summary>
/// The camera rig: the menu pose over the city, the match pose behind the player's hole, and the
/// widening as the player's hole grows. The rig's tilt and scale set how far and how steeply its camera
/// looks down; during a match the rig rides on the player's hole.
/// </summary>
public class FollowCamera : BaseBehaviour
{
    /// <summary>Seconds the rig takes to widen to a new level.</summary>
    public const float WidenDuration = 0.3f;

    public Camera? SceneCamera;

    private Routine? _widen;

    protected override void OnCreated()
    {
        SceneCamera = SceneObject.GetComponentInChildren<Camera>(includeInactive: true);
    }

    /// <summary>The menu pose.</summary>
    public void DefaultSetting()
    {
        StopWidening();
        Transform.LocalEulerAngles = Vector3.Zero;
        Transform.Position = new Vector3(55f, 0f, 39f);
        Transform.LocalScale = Vector3.One;
        QualitySettings.ShadowDistance = 100f;
        if (SceneCamera == null) return;
        SceneCamera.Transform.LocalPosition = new Vector3(0f, 25f, -25f);
        SceneCamera.FieldOfView = 60f;
        SceneCamera.Transform.LocalEulerAngles = new Vector3(45f, 0f, 0f);
    }

    /// <summary>The match pose.</summary>
    public void PlaySetting()
    {
        StopWidening();
        Transform.LocalScale = new Vector3(0.75f);
        Transform.LocalEulerAngles = new Vector3(-10f, 0f, 0f);
        if (SceneCamera != null)
        {
            SceneCamera.FieldOfView = 30f;
            SceneCamera.Transform.LocalPosition = new Vector3(0f, 45.9f, -32.7f);
            SceneCamera.Transform.LocalEulerAngles = new Vector3(55f, 0f, 0f);
        }
        QualitySettings.ShadowDistance = 60f;
    }

    /// <summary>Widens the view for a hole of <paramref name="level"/>.</summary>
    public void ChangeScale(int level)
    {
        Log.Info(" --- ChangeDistance --: " + level.ToString(CultureInfo.InvariantCulture));
        float s = (float)Math.Sqrt(level) / 1.5f + 0.1f;
        StopWidening();
        _widen = StartRoutine(Widen(Transform, s));
        Transform.LocalEulerAngles = new Vector3((level - 1) * -5f / 20f - 10f, 0f, 0f);
        if (SceneCamera != null) SceneCamera.FieldOfView = level * 30 / 20f + 30f;
        QualitySettings.ShadowDistance = level * 8 + 60;
    }

    /// <summary>Rides on <paramref name="tr"/>.</summary>
    public void Set(Transform tr)
    {
        Transform.SetParent(tr, worldPositionStays: false);
        Transform.LocalPosition = Vector3.Zero;
    }

    private void StopWidening()
    {
        if (_widen is null) return;
        StopRoutine(_widen);
        _widen = null;
    }

    private static IEnumerator Widen(Transform rig, float size)
    {
        var from = rig.LocalScale;
        var to = new Vector3(size);
        for (float t = 0f; t < WidenDuration; t += Time.DeltaTime)
        {
            if (rig == null) yield break;
            // Exponential ease-out.
            float k = 1f - MathF.Pow(2f, -10f * t / WidenDuration);
            rig.LocalScale = Vector3.Lerp(from, to, k);
            yield return null;
        }
        if (rig != null) rig.LocalScale = to;
    }
}
