namespace Velk.Window.Fonts;

/// <summary>A font file and the index of the face to use in it (0 for a single-face file). Any thread.</summary>
/// <param name="Path">The file's path.</param>
/// <param name="FaceIndex">The face's index.</param>
public sealed record FontSource(string Path, int FaceIndex);
