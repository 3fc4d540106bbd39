/*
 * Packs a board position into a short text for a client to send back and reads it again. Write and
 * TryRead must keep the same big-endian layout: score at byte 0, time at 8, player row at 16.
 */
using System.Buffers.Binary;
using Tapolis.Server.Data;

namespace Tapolis.Server.Api;

/// <summary>A page cursor: the board position of the last entry shown, as 24 bytes in base64url.</summary>
internal static class Cursor
{
    public static string Write(BoardPosition p)
    {
        var bytes = new byte[24];
        BinaryPrimitives.WriteDoubleBigEndian(bytes, p.NegScore);
        BinaryPrimitives.WriteInt64BigEndian(bytes.AsSpan(8), p.ReachedAt);
        BinaryPrimitives.WriteInt64BigEndian(bytes.AsSpan(16), p.PlayerRow);
        return Accounts.Base64Url(bytes);
    }

    public static bool TryRead(string text, out BoardPosition position)
    {
        position = default;
        // 24 bytes make exactly 32 base64 characters, with no padding to restore.
        if (text.Length != 32) return false;
        Span<byte> bytes = stackalloc byte[24];
        if (!Convert.TryFromBase64String(text.Replace('-', '+').Replace('_', '/'), bytes, out var n) || n != 24) return false;
        var neg = BinaryPrimitives.ReadDoubleBigEndian(bytes);
        // Scores are kept negated, so a positive number is refused.
        if (!double.IsFinite(neg) || neg > 0) return false;
        position = new BoardPosition(neg, BinaryPrimitives.ReadInt64BigEndian(bytes[8..]), BinaryPrimitives.ReadInt64BigEndian(bytes[16..]));
        return true;
    }
}
