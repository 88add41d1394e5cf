/*
 * Turns the stored bytes of one bundle entry into an engine object, or into a node tree for
 * scenes. Decode picks a reader by asset kind, while ReadScene is a separate entrance that returns
 * its tree unbuilt. Control then goes down through small readers, with ReadObject and ReadValue
 * recursing for nested objects and values. The shared state is the ByteReader's position, so the
 * order of the read calls is the file format itself and must match AssetEncoder. Data that breaks
 * a check made here ends in a BundleFormatException.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Assets;

/// <summary>Reads the stored forms <see cref="AssetEncoder"/> writes; faults are <see cref="BundleFormatException"/>s.</summary>
internal static class AssetDecoder
{
    /// <summary>
    /// Scene entries and unknown kinds fall to the default arm and throw, since scenes are read by
    /// ReadScene. Only materials and templates use the resolver, because only they can refer to
    /// other assets. The source text serves to label messages for materials and is passed on,
    /// joined with the name, for templates.
    /// </summary>
    public static EngineObject Decode(string name, AssetKind kind, ByteReader r, TemplateMaterializer.AssetResolver resolve, string source)
    {
        EngineObject result = kind switch
        {
            AssetKind.Text => new TextAsset(name, r.ReadBytes(r.ReadCount(0))),
            AssetKind.Texture => Named(ReadTexture(r), name),
            AssetKind.Sprite => ReadSprite(r, name),
            AssetKind.Atlas => ReadAtlas(r, name),
            AssetKind.Material => ReadMaterial(r, name, resolve, source),
            AssetKind.Mesh => ReadMesh(r, name),
            AssetKind.Audio => ReadAudio(r, name),
            AssetKind.Template => TemplateMaterializer.Materialize(ReadObject(r, 0), resolve, source + "/" + name),
            AssetKind.Manifest => ReadManifest(r),
            AssetKind.AnimationClip => ReadAnimationClip(r, name),
            AssetKind.Font => ReadFont(r, name),
            _ => throw new BundleFormatException($"entry '{name}' of kind {kind} cannot be loaded as an asset"),
        };
        // Leftover bytes mean that reader and writer disagree about the layout, so the entry is
        // refused even though an object was produced.
        if (!r.AtEnd) throw new BundleFormatException($"entry '{name}' has trailing data");
        return result;
    }

    private static Font ReadFont(ByteReader r, string name)
    {
        var bytes = r.ReadBytes(r.ReadCount(0));
        try
        {
            return Font.FromBytes(name, bytes);
        }
        catch (InvalidDataException e)
        {
            // Rewraps the font parser's complaint so that callers see the same exception type as
            // for other bad entries; only its message is kept.
            throw new BundleFormatException($"font '{name}': {e.Message}");
        }
    }

    private static Texture2D Named(Texture2D t, string name)
    {
        // Replaces the name stored inside the texture data with the entry's name. Textures
        // embedded in sprites and atlases don't pass through here and keep their stored one.
        t.Name = name;
        return t;
    }

    public static SceneNode ReadScene(ByteReader r)
    {
        var scene = new SceneNode();
        int n = r.ReadCount(8);
        // Each root starts at depth 0, so the nesting limit applies to each root's tree
        // separately.
        for (int i = 0; i < n; i++) scene.Roots.Add(ReadObject(r, 0));
        if (!r.AtEnd) throw new BundleFormatException("a scene has trailing data");
        return scene;
    }

    private static Texture2D ReadTexture(ByteReader r)
    {
        var name = r.ReadString();
        int w = r.ReadCount(), h = r.ReadCount();
        byte filter = r.ReadByte(), wrap = r.ReadByte();
        // An enum cast accepts any byte, so the range is checked before the casts below.
        if (filter > (byte)FilterMode.Trilinear || wrap > (byte)TextureWrapMode.Clamp) throw new BundleFormatException("a texture has an unknown filter or wrap mode");
        int length = r.ReadCount();
        // The long arithmetic keeps large sizes from wrapping: 65536 x 65536 x 4 would be 0 in int
        // and match an empty block. A 2x2 texture must have exactly 16 bytes.
        if (w <= 0 || h <= 0 || (long)w * h * 4 != length) throw new BundleFormatException($"a texture of {w}x{h} does not match its {length} bytes");
        var bytes = r.ReadSpan(length);
        var t = new Texture2D(w, h, name) { FilterMode = (FilterMode)filter, WrapMode = (TextureWrapMode)wrap };
        var px = t.RawPixels;
        // Four bytes make one pixel, so pixel 1 takes bytes 4 to 7.
        for (int i = 0; i < px.Length; i++) px[i] = new Color32(bytes[i * 4], bytes[i * 4 + 1], bytes[i * 4 + 2], bytes[i * 4 + 3]);
        return t;
    }

    /// <summary>
    /// Needs the texture already read, because the rectangle is checked against its size. Shared by
    /// single sprites and atlas sprites, which store the same seven floats.
    /// </summary>
    private static (Rect Rect, Vector2 Pivot, float Ppu) ReadSpriteShape(ByteReader r, Texture2D texture)
    {
        var rect = new Rect(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        var pivot = new Vector2(r.ReadSingle(), r.ReadSingle());
        float ppu = r.ReadSingle();
        // Written as a negated "all is well" test so that NaN fails too: a comparison with NaN is
        // false, which the negation turns into a throw. A rectangle that ends exactly on the
        // texture's edge passes.
        if (!(rect.X >= 0 && rect.Y >= 0 && rect.Width > 0 && rect.Height > 0 && rect.X + rect.Width <= texture.Width && rect.Y + rect.Height <= texture.Height))
            throw new BundleFormatException("a sprite's rectangle lies outside its texture");
        if (!(ppu > 0) || !float.IsFinite(pivot.X) || !float.IsFinite(pivot.Y)) throw new BundleFormatException("a sprite has a bad pivot or pixels per unit");
        return (rect, pivot, ppu);
    }

    private static Sprite ReadSprite(ByteReader r, string name)
    {
        var texture = ReadTexture(r);
        var (rect, pivot, ppu) = ReadSpriteShape(r, texture);
        return new Sprite(name, texture, rect, pivot, ppu);
    }

    private static SpriteAtlas ReadAtlas(ByteReader r, string name)
    {
        var texture = ReadTexture(r);
        // 29 equals the seven 4-byte floats of a sprite shape plus one byte for its name.
        int n = r.ReadCount(29);
        var sprites = new List<Sprite>(n);
        for (int i = 0; i < n; i++)
        {
            var spriteName = r.ReadString();
            var (rect, pivot, ppu) = ReadSpriteShape(r, texture);
            // The sprites share the one atlas texture and carry their own stored names; the
            // entry's name goes to the atlas.
            sprites.Add(new Sprite(spriteName, texture, rect, pivot, ppu));
        }
        return new SpriteAtlas(name, texture, sprites);
    }

    private static Material ReadMaterial(ByteReader r, string name, TemplateMaterializer.AssetResolver resolve, string source)
    {
        // The constructor arguments are evaluated before the initializer, so the string is read
        // first and the render queue second.
        var m = new Material(r.ReadString(), name) { RenderQueue = r.ReadInt32() };
        int floats = r.ReadCount(5);
        for (int i = 0; i < floats; i++) m.SetFloat(r.ReadString(), r.ReadSingle());
        int vectors = r.ReadCount(17);
        for (int i = 0; i < vectors; i++) m.SetVector(r.ReadString(), new Vector4(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()));
        int textures = r.ReadCount(2);
        for (int i = 0; i < textures; i++)
        {
            var property = r.ReadString();
            var value = ReadValue(r, 0);
            Texture2D? texture = null;
            // Any other kind of value, such as a null, leaves the texture null.
            if (value is AssetRefValue a)
            {
                var found = resolve(a.Bundle, a.Asset);
                // A reference to a sprite stands for the whole texture behind it, not for the
                // sprite's rectangle.
                texture = found as Texture2D ?? (found as Sprite)?.Texture;
                if (found != null && texture is null)
                    Runtime.Debug.LogError($"{source}/{name}: {property}: {a.Bundle}/{a.Asset} is not a texture.");
            }
            // Also runs with null, so a property whose texture was not found is still set on the
            // material.
            m.SetTexture(property, texture);
        }
        return m;
    }

    private static Animation.AnimationClip ReadAnimationClip(ByteReader r, string name)
    {
        var clip = new Animation.AnimationClip(name);
        float length = r.ReadSingle();
        if (float.IsNaN(length) || float.IsInfinity(length)) throw new BundleFormatException($"clip '{name}' has a length that is not a number");
        // A negative length, say -1, leaves the clip's own Length untouched, while 0 is assigned.
        // NaN and infinity were refused above.
        if (length >= 0f) clip.Length = length;
        clip.IsLooping = r.ReadBool();
        int curves = r.ReadCount(6);
        for (int i = 0; i < curves; i++)
        {
            var path = r.ReadString();
            byte channel = r.ReadByte();
            if (channel > (byte)Animation.ClipChannel.ScaleZ) throw new BundleFormatException($"clip '{name}' has an unknown channel {channel}");
            var keys = new Animation.Keyframe[r.ReadCount(16)];
            for (int k = 0; k < keys.Length; k++)
            {
                keys[k] = new Animation.Keyframe(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                // Infinite tangents are steps; NaN anywhere would spread into every pose the clip gives.
                if (!float.IsFinite(keys[k].Time) || !float.IsFinite(keys[k].Value) || float.IsNaN(keys[k].InTangent) || float.IsNaN(keys[k].OutTangent))
                    throw new BundleFormatException($"clip '{name}' has a key that is not a number");
            }
            // The cast relies on the channel check above. A curve with no keys is still set.
            clip.SetCurve(path, (Animation.ClipChannel)channel, new Animation.AnimationCurve(keys));
        }
        return clip;
    }

    private static Mesh ReadMesh(ByteReader r, string name)
    {
        var mesh = new Mesh(name);
        // Vertices come first in the data, and their count is needed to check the triangle indices
        // further down.
        var vertices = ReadVectors(r);
        var normals = ReadVectors(r);
        var uv = new Vector2[r.ReadCount(8)];
        for (int i = 0; i < uv.Length; i++) uv[i] = new Vector2(r.ReadSingle(), r.ReadSingle());
        var colors = new Color32[r.ReadCount(4)];
        for (int i = 0; i < colors.Length; i++) colors[i] = new Color32(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte());
        var triangles = new int[r.ReadCount(4)];
        for (int i = 0; i < triangles.Length; i++)
        {
            triangles[i] = r.ReadInt32();
            // The unsigned cast folds two tests into one: -1 becomes 4294967295 and fails like any
            // index that is too large. With no vertices, every index fails.
            if ((uint)triangles[i] >= (uint)vertices.Length) throw new BundleFormatException($"mesh '{name}' has a vertex index out of range");
        }
        // Three indices make a triangle, so 7 indices leave one over and are refused.
        if (triangles.Length % 3 != 0) throw new BundleFormatException($"mesh '{name}' has an incomplete triangle");
        mesh.Vertices = vertices;
        mesh.Normals = normals;
        mesh.Uv = uv;
        mesh.Colors = colors;
        mesh.Triangles = triangles;
        return mesh;
    }

    private static Vector3[] ReadVectors(ByteReader r)
    {
        var v = new Vector3[r.ReadCount(12)];
        for (int i = 0; i < v.Length; i++) v[i] = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        return v;
    }

    private static AudioClip ReadAudio(ByteReader r, string name)
    {
        int channels = r.ReadCount(), frequency = r.ReadCount();
        if (channels is < 1 or > 8 || frequency is < 1 or > 384000) throw new BundleFormatException($"clip '{name}' has {channels} channels at {frequency} Hz");
        var samples = new float[r.ReadCount(4)];
        // One copy of the whole block (music runs to millions of samples, read before the menu's first frame).
        var bytes = r.ReadSpan(samples.Length * sizeof(float));
        // The stored floats are little-endian, so a host of the same byte order can copy the block
        // as it is; others convert sample by sample.
        if (BitConverter.IsLittleEndian) bytes.CopyTo(System.Runtime.InteropServices.MemoryMarshal.AsBytes(samples.AsSpan()));
        else for (int i = 0; i < samples.Length; i++) samples[i] = System.Buffers.Binary.BinaryPrimitives.ReadSingleLittleEndian(bytes.Slice(i * 4, 4));
        return new AudioClip(name, samples, channels, frequency);
    }

    private static AssetBundleManifest ReadManifest(ByteReader r)
    {
        int n = r.ReadCount(3);
        var entries = new List<(string, string[], string[])>(n);
        // Tuple elements are evaluated left to right, giving name, direct and then complete
        // dependencies. If a bundle name repeats, the manifest's constructor keeps the first
        // entry.
        for (int i = 0; i < n; i++) entries.Add((r.ReadString(), ReadStrings(r), ReadStrings(r)));
        return new AssetBundleManifest(entries);
    }

    private static string[] ReadStrings(ByteReader r)
    {
        var items = new string[r.ReadCount(1)];
        for (int i = 0; i < items.Length; i++) items[i] = r.ReadString();
        return items;
    }

    private static Vector3 ReadVector(ByteReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    internal static ObjectNode ReadObject(ByteReader r, int depth)
    {
        // Bounds the recursion, so a corrupt file raises a catchable error instead of overflowing
        // the stack. Depth equal to MaxNesting is still accepted.
        if (depth > ObjectNode.MaxNesting) throw new BundleFormatException("objects are nested too deeply");
        // The initializer runs its reads from top to bottom, so reordering these lines would
        // misread the data even though it still compiles.
        var o = new ObjectNode
        {
            Name = r.ReadString(),
            Tag = r.ReadString(),
            Layer = r.ReadCount(),
            Active = r.ReadBool(),
            Position = ReadVector(r),
            Rotation = ReadVector(r),
            Scale = ReadVector(r),
        };
        // Layer 31 passes and 32 throws.
        if (o.Layer > 31) throw new BundleFormatException($"object '{o.Name}' has layer {o.Layer}");
        // The flag says whether the two strings of a prefab reference follow; without it nothing
        // more is read and Prefab stays unset.
        if (r.ReadBool()) o.Prefab = new AssetRefValue(r.ReadString(), r.ReadString());
        int components = r.ReadCount(3);
        for (int i = 0; i < components; i++)
        {
            var c = new ComponentNode(r.ReadString()) { Enabled = r.ReadBool() };
            int fields = r.ReadCount(2);
            // Field values count their own depth from 0, however deep the object itself lies.
            for (int f = 0; f < fields; f++) c.Fields.Add(new(r.ReadString(), ReadValue(r, 0)));
            o.Components.Add(c);
        }
        int children = r.ReadCount(42);
        for (int i = 0; i < children; i++) o.Children.Add(ReadObject(r, depth + 1));
        return o;
    }

    /// <summary>
    /// A one-byte tag selects the form of what follows. Lists and maps recurse with depth + 1, so a
    /// list inside a field's list is read at depth 1; the other forms end the recursion.
    /// </summary>
    internal static ValueNode ReadValue(ByteReader r, int depth)
    {
        if (depth > ValueNode.MaxNesting) throw new BundleFormatException("values are nested too deeply");
        byte tag = r.ReadByte();
        switch (tag)
        {
            case ValueTag.Null: return NullValue.Instance;
            case ValueTag.Scalar: return new ScalarValue(r.ReadString());
            case ValueTag.List:
            {
                var items = new ValueNode[r.ReadCount(1)];
                for (int i = 0; i < items.Length; i++) items[i] = ReadValue(r, depth + 1);
                return new ListValue(items);
            }
            case ValueTag.Map:
            {
                // Entries keep their stored order, and a repeated key is not refused here.
                var entries = new KeyValuePair<string, ValueNode>[r.ReadCount(2)];
                for (int i = 0; i < entries.Length; i++) entries[i] = new(r.ReadString(), ReadValue(r, depth + 1));
                return new MapValue(entries);
            }
            case ValueTag.Asset: return new AssetRefValue(r.ReadString(), r.ReadString());
            case ValueTag.Object: return new ObjectRefValue(r.ReadString());
            case ValueTag.Primitive: return new PrimitiveValue(r.ReadString());
            case ValueTag.AtlasSprite: return new AtlasSpriteValue(r.ReadString(), r.ReadString());
            // An unknown tag can't be skipped, because the number of bytes belonging to it is not
            // known.
            default: throw new BundleFormatException($"unknown value tag {tag}");
        }
    }
}
