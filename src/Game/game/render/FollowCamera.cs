using System.Globalization;
using System.Numerics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;
using Engine.Tweening;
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

    protected override void OnCreated()
    {
        SceneCamera = SceneObject.GetComponentInChildren<Camera>(includeInactive: true);
        if (Application.Platform is RuntimePlatform.Android or RuntimePlatform.IPhone && SceneCamera != null &&
            SceneCamera.SceneObject.GetComponent<SCameraTransparent>() is { } seeThrough)
            seeThrough.TranShader = SResources.Load<Shader>(MobileAlphaShaderPath, LoadType.AssetBundle) ?? seeThrough.TranShader;
    }

    /// <summary>Where phones load the see-through shader of the camera from.</summary>
    public const string MobileAlphaShaderPath = "Shaders/Mobile-Diffuse-Alpha";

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
        Transform.TweenScale(new Vector3(s), WidenDuration).SetEase(Ease.OutExpo);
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

    // A pose, or a newer level, takes over from a widening still under way.
    private void StopWidening() => Transform.KillTweens();
}
