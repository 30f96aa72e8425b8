namespace Tumbleroll.AssetGen.Drawing;

/// <summary>The colour a fill takes at a pixel position.</summary>
public delegate Col Paint(float x, float y);
