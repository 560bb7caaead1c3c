namespace ArtGen;
static class Avatars { public static void Generate(string root) { _ = root; } }
