// Draws distortion writers into the normal map, chosen by their shader's RenderType tag:
// "Distortion" writes the object's texture tinted by its colour (a normal map, grey = still);
// "HeatShimmer" writes a rising, wavering offset that fades towards the quad's edges and top.
{
  "name": "Hidden/DistortionMapReplacement",
  "passes": [
    { "tags": { "RenderType": "Distortion" }, "fragment": "DistortionNormals.frag" },
    { "tags": { "RenderType": "HeatShimmer" }, "fragment": "HeatShimmer.frag" }
  ]
}
