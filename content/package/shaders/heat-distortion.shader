// The heat-distortion pass: shifts each pixel of the camera's picture by the normal map's offset
// from mid grey (red: x, green: y) times _Strength, in texture coordinates.
{
  "name": "Hidden/HeatDistortion",
  "properties": {
    "_Strength": { "type": "float", "default": 0.1 },
    "_DistortionTex": { "type": "texture", "default": "grey" }
  },
  "passes": [ { "fragment": "HeatDistortion.frag" } ]
}
