namespace ArtGen;
static class Sounds { public static void Generate(string root) { _ = root; } }
