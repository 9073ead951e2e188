// Shaders for objects that only write distortion: invisible to ordinary cameras, picked up by
// the normal-map camera through their RenderType tag.
{
  "name": "Effects/DistortionNormals",
  "tags": { "RenderType": "Distortion" },
  "passes": [ { "fragment": "Invisible.frag" } ]
}
