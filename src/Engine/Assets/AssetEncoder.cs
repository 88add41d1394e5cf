/*
 * Turns assets and node trees into the byte arrays stored as bundle entries. Each public method
 * works with a ByteWriter of its own, writes the parts in a fixed order and returns the bytes, so
 * calls share no state. Nothing in the bytes names a field: lists and arrays are preceded by a
 * count, an optional prefab by a flag and values by a tag, and AssetDecoder relies on the same
 * order. A change to a layout here therefore needs the matching change in the decoder.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Rendering;

namespace Engine.Assets;

/// <summary>The stored form of each asset kind, for the bundle builder; <see cref="AssetDecoder"/> reads it back.</summary>
public static class AssetEncoder
{
    /// <summary>
    /// The count tells the reader where the bytes end; empty input gives a count of 0 with nothing
    /// after it.
    /// </summary>
    public static byte[] Text(byte[] bytes)
    {
        var w = new ByteWriter();
        w.WriteCount(bytes.Length);
        w.WriteBytes(bytes);
        return w.ToArray();
    }

    /// <summary>A font file's bytes, stored as they are (the decoder takes the first face of a collection).</summary>
    public static byte[] Font(byte[] bytes) => Text(bytes);

    public static byte[] Texture(Texture2D texture)
    {
        var w = new ByteWriter();
        WriteTexture(w, texture);
        return w.ToArray();
    }

    /// <summary>
    /// Stores the sprite's whole texture even if its rectangle covers only part of it, because the
    /// rectangle is measured in that texture and checked against its size when read.
    /// </summary>
    public static byte[] Sprite(Sprite sprite)
    {
        var w = new ByteWriter();
        WriteTexture(w, sprite.Texture);
        WriteSpriteShape(w, sprite);
        return w.ToArray();
    }

    /// <summary>
    /// Writes the shared texture once, then a name and shape per sprite. Unlike a single sprite,
    /// these need stored names, because the entry's name goes to the atlas.
    /// </summary>
    public static byte[] Atlas(SpriteAtlas atlas)
    {
        var w = new ByteWriter();
        WriteTexture(w, atlas.Texture);
        var sprites = atlas.GetSprites();
        w.WriteCount(sprites.Length);
        foreach (var s in sprites)
        {
            w.WriteString(s.Name);
            WriteSpriteShape(w, s);
        }
        return w.ToArray();
    }

    /// <summary>
    /// Works from MaterialData, whose textures are value nodes. A texture is thus stored as a node,
    /// such as an asset reference to be resolved on loading, and not as pixels.
    /// </summary>
    public static byte[] Material(MaterialData m)
    {
        var w = new ByteWriter();
        w.WriteString(m.Shader);
        w.WriteInt32(m.RenderQueue);
        w.WriteCount(m.Floats.Count);
        foreach (var (k, v) in m.Floats)
        {
            w.WriteString(k);
            w.WriteSingle(v);
        }
        w.WriteCount(m.Vectors.Count);
        foreach (var (k, v) in m.Vectors)
        {
            w.WriteString(k);
            w.WriteSingle(v.X); w.WriteSingle(v.Y); w.WriteSingle(v.Z); w.WriteSingle(v.W);
        }
        w.WriteCount(m.Textures.Count);
        foreach (var (k, v) in m.Textures)
        {
            w.WriteString(k);
            WriteValue(w, v);
        }
        return w.ToArray();
    }

    /// <summary>
    /// Each of the five arrays carries its own count. Vertices must precede triangles, as the
    /// decoder tests each index against the vertex count.
    /// </summary>
    public static byte[] Mesh(Mesh mesh)
    {
        var w = new ByteWriter();
        WriteVectors(w, mesh.Vertices);
        WriteVectors(w, mesh.Normals);
        w.WriteCount(mesh.Uv.Length);
        foreach (var v in mesh.Uv) { w.WriteSingle(v.X); w.WriteSingle(v.Y); }
        w.WriteCount(mesh.Colors.Length);
        foreach (var c in mesh.Colors) { w.WriteByte(c.R); w.WriteByte(c.G); w.WriteByte(c.B); w.WriteByte(c.A); }
        w.WriteCount(mesh.Triangles.Length);
        foreach (var i in mesh.Triangles) w.WriteInt32(i);
        return w.ToArray();
    }

    /// <summary>Length (-1: from the keys), looping flag, then each curve: path, channel, keys (time, value, tangents).</summary>
    public static byte[] AnimationClip(Animation.AnimationClip clip)
    {
        var w = new ByteWriter();
        // A clip with a set length of 2 stores 2, one without stores -1. Writing clip.Length in
        // both cases would turn a derived length into a fixed one on loading.
        w.WriteSingle(clip.HasExplicitLength ? clip.Length : -1f);
        w.WriteByte(clip.IsLooping ? (byte)1 : (byte)0);
        w.WriteCount(clip.Curves.Count);
        foreach (var c in clip.Curves)
        {
            w.WriteString(c.Path);
            w.WriteByte((byte)c.Channel);
            w.WriteCount(c.Curve.Length);
            for (int i = 0; i < c.Curve.Length; i++)
            {
                var k = c.Curve[i];
                w.WriteSingle(k.Time);
                w.WriteSingle(k.Value);
                w.WriteSingle(k.InTangent);
                w.WriteSingle(k.OutTangent);
            }
        }
        return w.ToArray();
    }

    public static byte[] Audio(AudioClip clip)
    {
        var w = new ByteWriter();
        w.WriteCount(clip.Channels);
        w.WriteCount(clip.Frequency);
        w.WriteCount(clip.Samples.Length);
        foreach (var s in clip.Samples) w.WriteSingle(s);
        return w.ToArray();
    }

    /// <summary>
    /// Stores a single root without a count, where Scene writes a count and then its roots. The
    /// bytes hold the node tree; objects are made from it only on decoding.
    /// </summary>
    public static byte[] Template(ObjectNode root)
    {
        var w = new ByteWriter();
        WriteObject(w, root);
        return w.ToArray();
    }

    public static byte[] Scene(SceneNode scene)
    {
        var w = new ByteWriter();
        w.WriteCount(scene.Roots.Count);
        foreach (var r in scene.Roots) WriteObject(w, r);
        return w.ToArray();
    }

    /// <summary>
    /// Asks the manifest for both dependency lists of each bundle and keeps its order, so a decoded
    /// manifest lists the bundles in the same sequence.
    /// </summary>
    public static byte[] Manifest(AssetBundleManifest manifest)
    {
        var w = new ByteWriter();
        var bundles = manifest.GetAllAssetBundles();
        w.WriteCount(bundles.Length);
        foreach (var b in bundles)
        {
            w.WriteString(b);
            WriteStrings(w, manifest.GetDirectDependencies(b));
            WriteStrings(w, manifest.GetAllDependencies(b));
        }
        return w.ToArray();
    }

    private static void WriteStrings(ByteWriter w, string[] items)
    {
        w.WriteCount(items.Length);
        foreach (var s in items) w.WriteString(s);
    }

    /// <summary>
    /// The stored length is in bytes, not pixels: 2x2 gives 4 pixels and 16 bytes, with pixel 1 at
    /// bytes 4 to 7. The decoder refuses a texture whose width times height times 4 differs from
    /// it.
    /// </summary>
    private static void WriteTexture(ByteWriter w, Texture2D t)
    {
        w.WriteString(t.Name);
        w.WriteCount(t.Width);
        w.WriteCount(t.Height);
        w.WriteByte((byte)t.FilterMode);
        w.WriteByte((byte)t.WrapMode);
        var px = t.RawPixels;
        w.WriteCount(px.Length * 4);
        var bytes = new byte[px.Length * 4];
        for (int i = 0; i < px.Length; i++)
        {
            bytes[i * 4] = px[i].R;
            bytes[i * 4 + 1] = px[i].G;
            bytes[i * 4 + 2] = px[i].B;
            bytes[i * 4 + 3] = px[i].A;
        }
        w.WriteBytes(bytes);
    }

    private static void WriteSpriteShape(ByteWriter w, Sprite s)
    {
        w.WriteSingle(s.Rect.X); w.WriteSingle(s.Rect.Y); w.WriteSingle(s.Rect.Width); w.WriteSingle(s.Rect.Height);
        w.WriteSingle(s.Pivot.X); w.WriteSingle(s.Pivot.Y);
        w.WriteSingle(s.PixelsPerUnit);
    }

    /// <summary>
    /// Prefixes a count, which WriteVector leaves out because an object has a fixed set of three
    /// vectors.
    /// </summary>
    private static void WriteVectors(ByteWriter w, Vector3[] items)
    {
        w.WriteCount(items.Length);
        foreach (var v in items) { w.WriteSingle(v.X); w.WriteSingle(v.Y); w.WriteSingle(v.Z); }
    }

    private static void WriteVector(ByteWriter w, Vector3 v)
    {
        w.WriteSingle(v.X); w.WriteSingle(v.Y); w.WriteSingle(v.Z);
    }

    /// <summary>
    /// Writes the object's own data and then its children by recursion, so a child's bytes lie
    /// wholly within its parent's.
    /// </summary>
    internal static void WriteObject(ByteWriter w, ObjectNode o)
    {
        w.WriteString(o.Name);
        w.WriteString(o.Tag);
        // The decoder refuses a layer above 31, so the value is forced into 0 to 31: 40 is stored
        // as 31 and -1 as 0.
        w.WriteCount(Math.Clamp(o.Layer, 0, 31));
        w.WriteBool(o.Active);
        WriteVector(w, o.Position);
        WriteVector(w, o.Rotation);
        WriteVector(w, o.Scale);
        w.WriteBool(o.Prefab is not null);
        if (o.Prefab is { } p)
        {
            w.WriteString(p.Bundle);
            w.WriteString(p.Asset);
        }
        w.WriteCount(o.Components.Count);
        foreach (var c in o.Components)
        {
            w.WriteString(c.TypeName);
            w.WriteBool(c.Enabled);
            w.WriteCount(c.Fields.Count);
            foreach (var (k, v) in c.Fields)
            {
                w.WriteString(k);
                WriteValue(w, v);
            }
        }
        w.WriteCount(o.Children.Count);
        foreach (var c in o.Children) WriteObject(w, c);
    }

    /// <summary>
    /// The node's runtime type picks the tag, and lists and maps recurse. A new node type needs a
    /// tag, a case here and one in ReadValue; without a case here it ends in the default branch and
    /// throws.
    /// </summary>
    internal static void WriteValue(ByteWriter w, ValueNode v)
    {
        switch (v)
        {
            case NullValue:
                w.WriteByte(ValueTag.Null);
                break;
            case ScalarValue s:
                w.WriteByte(ValueTag.Scalar);
                w.WriteString(s.Text);
                break;
            case ListValue l:
                w.WriteByte(ValueTag.List);
                w.WriteCount(l.Items.Count);
                foreach (var i in l.Items) WriteValue(w, i);
                break;
            case MapValue m:
                w.WriteByte(ValueTag.Map);
                w.WriteCount(m.Entries.Count);
                // Keys and values alternate in the entries' own order, and keys are not compared
                // with each other here.
                foreach (var (k, e) in m.Entries)
                {
                    w.WriteString(k);
                    WriteValue(w, e);
                }
                break;
            case AssetRefValue a:
                w.WriteByte(ValueTag.Asset);
                w.WriteString(a.Bundle);
                w.WriteString(a.Asset);
                break;
            case ObjectRefValue o:
                w.WriteByte(ValueTag.Object);
                w.WriteString(o.Path);
                break;
            case PrimitiveValue p:
                w.WriteByte(ValueTag.Primitive);
                w.WriteString(p.Name);
                break;
            case AtlasSpriteValue s:
                w.WriteByte(ValueTag.AtlasSprite);
                w.WriteString(s.Atlas);
                w.WriteString(s.Sprite);
                break;
            default:
                throw new ArgumentException($"cannot store a {v.GetType().Name}");
        }
    }
}
