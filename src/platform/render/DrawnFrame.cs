namespace Blueline.Platform.Render;

/// <summary>What the window backend handed to the GPU for the shown camera in the last frame.</summary>
public readonly record struct DrawnFrame(int Triangles, int DrawCalls, int Drawn, int Culled, int BeyondDrawDistance);
