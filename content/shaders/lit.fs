#version 330
in vec3 fragObjPos;
in vec3 fragWorldPos;
in vec3 fragNormal;
in vec2 fragUv;
in vec4 fragColor;
flat in float fragMirrored;

uniform sampler2D texture0;
uniform vec4 _Color;
uniform vec4 _EmissionColor;
uniform float _RimStrength;
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 ambientColor;
uniform vec3 viewPos;

out vec4 finalColor;

void main()
{
    vec4 albedo = texture(texture0, fragUv) * _Color * fragColor;
    vec3 n = normalize(fragNormal);
    // Our meshes wind clockwise seen from outside; GL calls that side the back (unless mirrored).
    if (gl_FrontFacing != (fragMirrored > 0.5)) n = -n;
    vec3 l = -lightDir;
    vec3 v = normalize(viewPos - fragWorldPos);
    // Wrapped diffuse keeps the shadow side soft instead of black.
    float wrap = clamp(dot(n, l) * 0.5 + 0.5, 0.0, 1.0);
    float diffuse = wrap * wrap;
    // Whole powers by multiplying: a software rasteriser pays dearly for pow().
    float h = max(dot(n, normalize(l + v)), 0.0);
    float h2 = h * h, h4 = h2 * h2, h8 = h4 * h4, h32 = h8 * h8 * h8 * h8;
    float highlight = h32 * h8 * 0.22;
    float edge = 1.0 - clamp(dot(n, v), 0.0, 1.0);
    float rim = edge * edge * edge * _RimStrength;
    vec3 col = albedo.rgb * (ambientColor * 0.85 + lightColor * diffuse * 0.5)
             + lightColor * highlight
             + rim * mix(vec3(1.0), ambientColor, 0.4)
             + _EmissionColor.rgb;
    finalColor = vec4(col, albedo.a);
}
