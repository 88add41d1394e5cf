namespace Engine.Scenes;

/// <summary>An engine system's interest in one transform: told whenever it or an ancestor changes.</summary>
internal interface ITransformWatcher
{
    void TransformChanged(Transform transform);
}
