namespace Engine;

/// <summary>What to share: a title with a file (a saved picture), or a title with a subject and a text.</summary>
public sealed record ShareRequest(string Title, string? Subject = null, string? Text = null, string? FilePath = null, string? TargetApp = null);
