using System.Numerics;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;

namespace VarekEngine;

/// <summary>
/// On the scene camera: each frame, buildings (tagged "Building") on the line from the camera to the
/// point it looks at (its parent, the rig on the player's hole, plus <see cref="RayOffset"/>) are drawn
/// see-through, and those that stopped being in the way are drawn as before. Buildings inside the
/// camera's own trigger box are see-through while they stay there.
/// </summary>
public class SCameraTransparent : BaseBehaviour
{
    public const string BuildingTag = "Building";

    /// <summary>The colour of see-through materials.</summary>
    public Color32 color = new(112, 124, 174, 61);
    /// <summary>How much of the way from the camera to the target is searched, in percent.</summary>
    public float DistancePercent = 80f;
    /// <summary>Offset from the target (the camera's parent) to the point looked at.</summary>
    public Vector3 RayOffset = Vector3.Zero;

    private Transform? _transform;
    private Transform? _player;
    private List<MeshRenderer> _currentRends = new();
    private List<MeshRenderer> _lastRends = new();
    public Shader? TranShader;

    // What each see-through material looked like before, so it can be given back whole.
    private readonly Dictionary<Material, (Shader Shader, Color Color)> saved = new(ReferenceEqualityComparer.Instance);
    private readonly List<RaycastHit> hits = new();
    private readonly List<MeshRenderer> scratch = new();
    private readonly List<MeshRenderer> found = new();

    /// <summary>The renderers made see-through up to the last frame.</summary>
    public IReadOnlyList<MeshRenderer> LastRenderers => _lastRends;

    protected override void OnCreated() => TranShader = Shader.Find(Shader.DiffuseAlphaName);

    protected override void OnFirstTick()
    {
        _transform = Transform;
        _player = Transform.Parent;
        _currentRends = new List<MeshRenderer>();
        _lastRends = new List<MeshRenderer>();
        var box = SceneObject.GetComponent<BoxCollider>() ?? SceneObject.AddComponent<BoxCollider>();
        box.IsTrigger = true;
    }

    protected override void OnTick()
    {
        if (_transform == null) return;
        // The rig may be moved under another object after the first frame (onto the player's hole).
        _player = _transform.Parent;
        if (_player == null) return;
        var eye = _transform.Position;
        var target = _player.Position + RayOffset;
        var v = target - eye;
        float reach = v.Length() * DistancePercent / 100f;
        hits.Clear();
        if (reach > 0f && v.LengthSquared() > 0f)
            PhysicsWorld.Current.RaycastAll(new Ray(eye, Vector3.Normalize(v)), hits, reach);
        for (int i = 0; i < hits.Count; i++)
        {
            var hit = hits[i].Transform;
            if (!hit.SceneObject.CompareTag(BuildingTag)) continue;
            SetAlpha(hit, true);
            // A building's meshes sit on its parts below the collider's object: list every renderer that
            // was made see-through, or those on the parts would never be given back.
            found.Clear();
            hit.SceneObject.GetComponentsInChildren(found);
            for (int k = 0; k < found.Count; k++)
                if (!_currentRends.Contains(found[k])) _currentRends.Add(found[k]);
        }
        for (int i = _lastRends.Count - 1; i >= 0; i--)
        {
            var r = _lastRends[i];
            if (!_currentRends.Contains(r))
            {
                if (r != null && !r.IsDestroyed) SetAlpha(r.Transform, false);
                else if (r is not null) Forget(r);
                _lastRends.RemoveAt(i);
            }
        }
        for (int i = 0; i < _currentRends.Count; i++)
            if (!_lastRends.Contains(_currentRends[i])) _lastRends.Add(_currentRends[i]);
        _currentRends.Clear();
    }

    protected override void OnTriggerStay(Collider other) => SetAlpha(other.Transform, true);

    protected override void OnTriggerExit(Collider other) => SetAlpha(other.Transform, false);

    /// <summary>
    /// Makes every mesh renderer of <paramref name="t"/> and below see-through (the see-through shader in
    /// <see cref="color"/>) or gives their materials back the shader and colour they had before.
    /// </summary>
    public void SetAlpha(Transform t, bool alpha)
    {
        if (t == null || t.IsDestroyed) return;
        scratch.Clear();
        t.SceneObject.GetComponentsInChildren(scratch);
        var tint = new Color(color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f);
        for (int i = 0; i < scratch.Count; i++)
        {
            var renderer = scratch[i];
            if (alpha && IsSeeThrough(renderer)) continue;
            foreach (var m in renderer.Materials)
            {
                if (m is null) continue;
                if (alpha)
                {
                    if (!saved.ContainsKey(m)) saved[m] = (m.Shader, m.Color);
                    m.Color = tint;
                    if (TranShader != null) m.Shader = TranShader;
                }
                else if (saved.Remove(m, out var before))
                {
                    m.Shader = before.Shader;
                    m.Color = before.Color;
                }
                else m.Shader = Shader.Find(Shader.DiffuseName)!;
            }
        }
        scratch.Clear();
    }

    // A building swallowed while see-through never gets its look back: drop what was kept for it.
    private void Forget(MeshRenderer destroyed)
    {
        foreach (var m in destroyed.SharedMaterials)
            if (m is not null) saved.Remove(m);
    }

    // Already see-through renderers are skipped, so a building in the way costs nothing per frame.
    private bool IsSeeThrough(MeshRenderer renderer)
    {
        var m = renderer.SharedMaterial;
        return m is not null && saved.ContainsKey(m) && TranShader != null && ReferenceEquals(m.Shader, TranShader);
    }

    protected override void OnDestroyed() => EventControl.RemvoeListener(this);
}
