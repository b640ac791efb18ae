namespace Tapblade.ArtGen;

internal static class Icons
{
    public static void Write(string assets, int seed, ContactSheet sheet) { _ = assets; _ = seed; _ = sheet; }
}
