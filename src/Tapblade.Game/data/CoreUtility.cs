namespace Tapblade.Game;

public static class CoreUtility
{
    /// <summary>
    /// Repeating-key XOR over the first <paramref name="length"/> bytes, in place: byte i is combined
    /// with key character i mod key length. The same call scrambles and unscrambles.
    /// </summary>
    public static byte[] byteEncode(byte[] data, int length, string key)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (length < 0 || length > data.Length) throw new ArgumentOutOfRangeException(nameof(length));
        var k = 0;
        for (var i = 0; i < length; i++)
        {
            data[i] ^= (byte)key[k];
            if (++k == key.Length) k = 0;
        }
        return data;
    }

    public static byte[] byteDecode(byte[] data, int length, string key) => byteEncode(data, length, key);
}
