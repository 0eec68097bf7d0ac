#version 330
// Lit meshes: main colour times texture (and the "_TileSize" tile pattern), one directional light with wrapped
// diffuse and a soft highlight, cool hemisphere ambient with a soft fill from the viewer's side, the "_Fade" fade
// (dithered or blended) and the intersection-box cut-away. Unlit materials show their colour as it is. Compiled with SOLID defined for
// materials that are neither faded, cut nor pictured (without a discard the depth test can run before shading), and with
// TILES for materials with a tile pattern: a software rasteriser runs both sides of a branch, so the pattern's
// cost is paid only by the programs that draw it. UNTINTED, for meshes without vertex colours, leaves the white tint
// unread: each value passed from the vertex stage costs the rasteriser per triangle and per pixel.
in vec3 worldPosition;
in vec3 worldNormal;
in vec2 texCoord;
#ifdef UNTINTED
#define vertexTint vec4(1.0)
#else
in vec4 vertexTint;             // vertex colour, white without one
#endif

uniform sampler2D mainTexture;
uniform vec4 _Color;
uniform float _Fade;
uniform mat4 RotationMatrix;
uniform vec4 _CubePosition;
uniform vec4 _CubeExtent;
uniform vec3 lightDirection;   // the way the light travels, normalised
uniform vec3 lightColor;
uniform vec3 ambientColor;
uniform vec3 cameraPosition;
uniform int blended;           // 1: fade by alpha blending; 0: fade by dithering
uniform int unlit;             // 1: no light, the colour as it is
uniform int premultiplied;     // 1: the picture's colours come multiplied by its alpha (sprites)
uniform float _TileSize;       // metres of a square tile laid on the surface; 0: plain

out vec4 finalColor;

// 4×4 ordered dither thresholds, so that a fading mesh keeps its depth and needs no sorting.
float bayer(vec2 p)
{
    int x = int(mod(p.x, 4.0));
    int y = int(mod(p.y, 4.0));
    int index = x + y * 4;
    const float table[16] = float[16](0.0, 8.0, 2.0, 10.0, 12.0, 4.0, 14.0, 6.0, 3.0, 11.0, 1.0, 9.0, 15.0, 7.0, 13.0, 5.0);
    return (table[index] + 0.5) / 16.0;
}

#ifdef TILES
float hash(vec2 p)
{
    return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453);
}

// Coverage of a joint line of half-width hw at distance d (in tile units), faded out where a pixel spans too
// much of a tile to show the line without shimmering.
float joint(float d, float w, float hw)
{
    return (1.0 - smoothstep(hw - w, hw + w, d)) * clamp(1.5 - w * 12.0, 0.0, 1.0);
}

// Floor tiles as laid in a clinic: square tiles with thin soft joints, a faint shade difference between tiles
// and a fine speckle, in world space on the plane the surface faces.
float tiles(vec3 p, vec3 n)
{
    vec3 a = abs(n);
    vec2 q = a.y >= max(a.x, a.z) ? p.xz : (a.x >= a.z ? p.zy : p.xy);
    vec2 cell = q / _TileSize;
    vec2 f = fract(cell);
    vec2 d = min(f, 1.0 - f);
    vec2 w = fwidth(cell);
    float line = max(joint(d.x, w.x, 0.006), joint(d.y, w.y, 0.006));
    float shade = (hash(floor(cell)) - 0.5) * 0.035;
    vec2 grain = q * 140.0;
    float speckle = (hash(floor(grain)) - 0.5) * 0.035 * clamp(1.5 - max(fwidth(grain).x, fwidth(grain).y), 0.0, 1.0);
    return (1.0 + shade + speckle) * (1.0 - 0.14 * line);
}
#endif

void main()
{
#ifdef TILES
    // Before any discard: the pattern's anti-aliasing needs the derivatives of whole pixel quads.
    float pattern = _TileSize > 0.0 ? tiles(worldPosition, normalize(worldNormal)) : 1.0;
#endif
#ifndef SOLID
    if (_CubeExtent.x > 0.0 && _CubeExtent.y > 0.0 && _CubeExtent.z > 0.0)
    {
        // Inside the box is cut away: the box's rotation undone around its centre.
        vec3 local = transpose(mat3(RotationMatrix)) * (worldPosition - _CubePosition.xyz);
        if (all(lessThanEqual(abs(local), _CubeExtent.xyz * 0.5)))
            discard;
    }
#endif
#ifdef SOLID
    // No picture (the white texel would change nothing): a software rasteriser's sampling is costly.
    vec4 base = _Color * vertexTint;
#else
    vec4 base = texture(mainTexture, texCoord) * _Color * vertexTint;
#endif
#ifdef SOLID
    // Opaque colour and picture, no fade: the dither below would keep every pixel.
    float alpha = 1.0;
#else
    float alpha = base.a * clamp(_Fade, 0.0, 1.0);
    if (blended == 0)
    {
        if (alpha < bayer(gl_FragCoord.xy))
            discard;
        alpha = 1.0;
    }
    else if (alpha <= 0.002)
    {
        discard;
    }
#endif
    if (unlit == 1)
    {
        // A premultiplied picture has its own alpha in its colours already: only the tint's and the fade's remain.
        float colorAlpha = premultiplied == 1 ? _Color.a * clamp(_Fade, 0.0, 1.0) : alpha;
        finalColor = vec4(base.rgb * colorAlpha, alpha);
        return;
    }
    vec3 n = normalize(worldNormal);
    // Our fronts are clockwise, which OpenGL calls back faces: a face OpenGL calls front is seen from behind.
    if (gl_FrontFacing)
        n = -n;
#ifdef TILES
    base.rgb *= pattern;
#endif
    vec3 toLight = -lightDirection;
    float facing = dot(n, toLight);
    // Wrapped diffuse keeps the shadow side soft, as a clinic's diffuse light does.
    float diffuse = clamp((facing + 0.4) / 1.4, 0.0, 1.0);
    vec3 toEye = normalize(cameraPosition - worldPosition);
    // The power 32 by five squarings: the same curve as pow(), without its exp2 and log2.
    float h = max(dot(n, normalize(toLight + toEye)), 0.0);
    h *= h;
    h *= h;
    h *= h;
    h *= h;
    h *= h;
    float highlight = h * 0.08 * step(0.0, facing);
    // Light from everywhere: cool from above, a little warmer where it comes back up from the floor.
    float up = n.y * 0.5 + 0.5;
    // A soft fill from the viewer's side: a fifth of the ambient more on what faces the camera, so that her
    // front reads round and bright from wherever she is seen.
    float fill = max(dot(n, toEye), 0.0);
    vec3 ambient = ambientColor * (mix(vec3(1.0, 0.97, 0.92), vec3(1.0), up) + 0.2 * fill);
    // Balanced so that a white floor under the scene's key and ambient stays just below white.
    vec3 color = base.rgb * (ambient + lightColor * diffuse * 0.3) + lightColor * highlight;
    finalColor = vec4(color * alpha, alpha);
}
