namespace Tapblade.ArtGen;

internal static class Sounds
{
    public static void Write(string assets, int seed) { _ = assets; _ = seed; }
}
