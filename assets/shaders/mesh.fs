#version 330
// Lit meshes: main colour times texture, one directional light with wrapped diffuse and a soft highlight,
// ambient light, the "_Fade" fade (dithered or blended) and the intersection-box cut-away.
in vec3 worldPosition;
in vec3 worldNormal;
in vec2 texCoord;

uniform sampler2D mainTexture;
uniform vec4 _Color;
uniform float _Fade;
uniform mat4 RotationMatrix;
uniform vec4 _CubePosition;
uniform vec4 _CubeExtent;
uniform vec3 lightDirection;   // the way the light travels
uniform vec3 lightColor;
uniform vec3 ambientColor;
uniform vec3 cameraPosition;
uniform int blended;           // 1: fade by alpha blending; 0: fade by dithering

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

void main()
{
    if (_CubeExtent.x > 0.0 && _CubeExtent.y > 0.0 && _CubeExtent.z > 0.0)
    {
        // Inside the box is cut away: the box's rotation undone around its centre.
        vec3 local = transpose(mat3(RotationMatrix)) * (worldPosition - _CubePosition.xyz);
        if (all(lessThanEqual(abs(local), _CubeExtent.xyz * 0.5)))
            discard;
    }
    vec4 base = texture(mainTexture, texCoord) * _Color;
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
    vec3 n = normalize(worldNormal);
    // Our fronts are clockwise, which OpenGL calls back faces: a face OpenGL calls front is seen from behind.
    if (gl_FrontFacing)
        n = -n;
    vec3 toLight = -normalize(lightDirection);
    float facing = dot(n, toLight);
    // Wrapped diffuse keeps the shadow side soft, as a clinic's diffuse light does.
    float diffuse = clamp((facing + 0.35) / 1.35, 0.0, 1.0);
    vec3 toEye = normalize(cameraPosition - worldPosition);
    float highlight = pow(max(dot(n, normalize(toLight + toEye)), 0.0), 32.0) * 0.12 * step(0.0, facing);
    // Cool sky from above, warmer bounce from the floor.
    float up = n.y * 0.5 + 0.5;
    vec3 ambient = ambientColor * mix(vec3(0.92, 0.9, 0.86), vec3(1.04, 1.06, 1.1), up);
    // Balanced so that a white surface in full light stays just below white.
    vec3 color = base.rgb * (ambient * 0.7 + lightColor * diffuse * 0.6) + lightColor * highlight;
    finalColor = vec4(color * alpha, alpha);
}
