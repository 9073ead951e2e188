{
  "name": "Effects/HeatShimmer",
  "tags": { "RenderType": "HeatShimmer" },
  "passes": [ { "fragment": "Invisible.frag" } ]
}
