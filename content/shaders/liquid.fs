#version 330
in vec3 fragObjPos;
in vec3 fragWorldPos;
in vec3 fragNormal;
in vec2 fragUv;
in vec4 fragColor;
flat in float fragMirrored;

uniform float _LiquidLevel;
uniform vec4 _colorA;
uniform vec4 _colorB;
uniform vec4 _SurfaceColor;
uniform vec2 _BoundsY;
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 ambientColor;
uniform vec3 viewPos;

out vec4 finalColor;

void main()
{
    if (_LiquidLevel <= 0.0) discard;
    float span = max(_BoundsY.y - _BoundsY.x, 1e-4);
    float surface = _BoundsY.x + span * _LiquidLevel;
    if (fragObjPos.y > surface) discard;
    float t = clamp((fragObjPos.y - _BoundsY.x) / max(surface - _BoundsY.x, 1e-4), 0.0, 1.0);
    vec4 base = mix(_colorA, _colorB, t);
    vec3 l = normalize(-lightDir);
    // Clockwise-wound meshes show GL's front face from inside (the back, when mirrored).
    if (gl_FrontFacing != (fragMirrored > 0.5))
    {
        // The inside seen through the cut is the liquid's top: draw it as a flat, light surface.
        vec3 top = mix(_colorB.rgb, _SurfaceColor.rgb, 0.45);
        finalColor = vec4(top * (ambientColor * 0.6 + lightColor * 0.55), base.a);
        return;
    }
    vec3 n = normalize(fragNormal);
    vec3 v = normalize(viewPos - fragWorldPos);
    float wrap = clamp(dot(n, l) * 0.5 + 0.5, 0.0, 1.0);
    // x^2.5 by multiplying: a software rasteriser pays dearly for pow().
    float edge = 1.0 - clamp(dot(n, v), 0.0, 1.0);
    float rim = edge * edge * sqrt(edge) * 0.3;
    vec3 col = base.rgb * (ambientColor * 0.75 + lightColor * wrap * 0.55) + rim * _colorB.rgb;
    // A lighter band just under the surface.
    float line = 1.0 - smoothstep(0.0, span * 0.035, surface - fragObjPos.y);
    col = mix(col, _SurfaceColor.rgb, line * 0.75);
    finalColor = vec4(col, base.a);
}
