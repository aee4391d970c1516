using System.Numerics;

namespace YoyoBounce.Content.Art;

/// <summary>Draws a yo-yo's motif on the picture and gives the colour its hub shadow is mixed from.</summary>
internal delegate Vector3 YoyoModel(Raster picture);

/// <summary>Draws a yo-yo's own full-screen background picture (wrapping round, so it tiles).</summary>
internal delegate void YoyoPicture(Raster picture);
