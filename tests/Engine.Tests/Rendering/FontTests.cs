/*
 * Builds small font byte arrays by hand and feeds them to TrueTypeCollection.TryFirstFace. A
 * well-formed collection must come back as a buffer that starts with the first face's directory.
 * Bad input must give false and an error text there, and an InvalidDataException from
 * Font.FromBytes.
 */
using System.Buffers.Binary;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class FontTests
{
    [Fact]
    public void The_first_face_of_a_collection_gets_its_directory_at_the_front()
    {
        // A collection header with two faces, then the first face's directory of one table.
        var data = new byte[64];
        BinaryPrimitives.WriteUInt32BigEndian(data, 0x74746366);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(8), 2);
        // Offset of the first face from the start of the data, so its directory is written from
        // byte 20 on.
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(12), 20);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(20), 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(24), 1);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(32), 0x636D6170); // "cmap" record
        // A marker for table data. It must still be at 63 afterwards: the directory moves to the
        // front, but table records hold offsets from the start of the file.
        data[63] = 0xAB;
        Assert.True(TrueTypeCollection.TryFirstFace(data, out var face, out _));
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(face));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4)));
        Assert.Equal(0x636D6170u, BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(12)));
        Assert.Equal(0xAB, face[63]);
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { (byte)'t', (byte)'t', (byte)'c', (byte)'f', 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0xFF, 0xFF })]
    [InlineData(new byte[] { (byte)'G', (byte)'I', (byte)'F', (byte)'8', 0, 0, 0, 0, 0, 0, 0, 0 })]
    public void Malformed_font_bytes_are_refused_with_a_reason(byte[] data)
    {
        Assert.False(TrueTypeCollection.TryFirstFace(data, out _, out var error));
        Assert.NotEmpty(error);
        Assert.Throws<InvalidDataException>(() => Font.FromBytes("bad", data));
    }
}
