#version 330
in vec3 fragObjPos;
in vec3 fragWorldPos;
in vec3 fragNormal;
in vec2 fragUv;
in vec4 fragColor;
flat in float fragMirrored;

uniform sampler2D texture0;
uniform vec4 _Color;
uniform vec4 _FrostColor;
uniform float _freezeAmount;
uniform vec2 _BoundsY;
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 ambientColor;
uniform vec3 viewPos;

out vec4 finalColor;

float hash(vec3 p)
{
    p = fract(p * 0.3183099 + 0.1);
    p *= 17.0;
    return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
}

float noise(vec3 x)
{
    vec3 i = floor(x);
    vec3 f = fract(x);
    f = f * f * (3.0 - 2.0 * f);
    return mix(mix(mix(hash(i), hash(i + vec3(1, 0, 0)), f.x), mix(hash(i + vec3(0, 1, 0)), hash(i + vec3(1, 1, 0)), f.x), f.y),
               mix(mix(hash(i + vec3(0, 0, 1)), hash(i + vec3(1, 0, 1)), f.x), mix(hash(i + vec3(0, 1, 1)), hash(i + vec3(1, 1, 1)), f.x), f.y), f.z);
}

void main()
{
    vec4 base = texture(texture0, fragUv) * _Color * fragColor;
    vec3 n = normalize(fragNormal);
    // Our meshes wind clockwise seen from outside; GL calls that side the back (unless mirrored).
    if (gl_FrontFacing != (fragMirrored > 0.5)) n = -n;
    vec3 l = normalize(-lightDir);
    vec3 v = normalize(viewPos - fragWorldPos);
    // Powers by multiplying (and one square root): a software rasteriser pays dearly for pow().
    float edge = 1.0 - abs(dot(n, v));
    float fresnel = edge * edge * sqrt(edge);
    float wrap = clamp(dot(n, l) * 0.5 + 0.5, 0.0, 1.0);
    float h = max(dot(n, normalize(l + v)), 0.0);
    float h2 = h * h, h4 = h2 * h2, h8 = h4 * h4, h16 = h8 * h8;
    float highlight = h16 * h16 * h16 * h8 * h4;
    vec3 col = base.rgb * (ambientColor + lightColor * wrap * 0.5) + fresnel * 0.35;
    float alpha = base.a + fresnel * 0.45 + highlight * 0.6;
    col += lightColor * highlight;

    // Frost creeps up from the bottom with a ragged edge as _freezeAmount goes from 0 to 1.
    // Unfrozen glass skips the noise altogether: the same for every pixel of the draw, so the whole draw skips it.
    if (_freezeAmount > 0.0)
    {
        float y01 = clamp((fragObjPos.y - _BoundsY.x) / max(_BoundsY.y - _BoundsY.x, 1e-4), 0.0, 1.0);
        float grain = noise(fragObjPos * 14.0) * 0.5 + noise(fragObjPos * 5.0) * 0.5;
        float front = _freezeAmount * 1.3 - y01 - grain * 0.3;
        float frost = smoothstep(0.0, 0.25, front);
        vec3 frostCol = _FrostColor.rgb * (ambientColor * 0.7 + lightColor * wrap * 0.4) + grain * 0.06;
        col = mix(col, frostCol, frost * 0.9);
        alpha = mix(alpha, _FrostColor.a, frost);
    }
    finalColor = vec4(col, clamp(alpha, 0.0, 1.0));
}
