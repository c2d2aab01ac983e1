#version 330
// Shared by the mesh shaders. Positions arrive in the mesh's own space; matModel already turns
// the game's left-handed world into GL's. The window also builds each program with INSTANCED
// defined: identical meshes then come in one draw, each copy's matrices from the instance buffer.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform vec4 _MainTex_ST;
#ifdef INSTANCED
// mvp is the view and projection only. Each copy brings the top three rows of its model matrix.
layout(location = 8) in vec4 instanceRow0;
layout(location = 9) in vec4 instanceRow1;
layout(location = 10) in vec4 instanceRow2;
// Set for a run of copies that stretch some directions more than others.
uniform int unevenScale;
#else
uniform mat4 matModel;
uniform mat4 matNormal;
#endif

out vec3 fragObjPos;
out vec3 fragWorldPos;
out vec3 fragNormal;
out vec2 fragUv;
out vec4 fragColor;
// 1 where the placement mirrors the mesh: its winding on screen, and with it GL's front face, turns round.
flat out float fragMirrored;

void main()
{
    fragObjPos = vertexPosition;
#ifdef INSTANCED
    vec4 p = vec4(vertexPosition, 1.0);
    vec4 world = vec4(dot(instanceRow0, p), dot(instanceRow1, p), dot(instanceRow2, p), 1.0);
    vec3 r0 = instanceRow0.xyz, r1 = instanceRow1.xyz, r2 = instanceRow2.xyz;
    vec3 n = vec3(dot(r0, vertexNormal), dot(r1, vertexNormal), dot(r2, vertexNormal));
    if (unevenScale != 0)
    {
        // The inverse transpose, up to its length: the cofactors, signed by the determinant so a mirror stays right.
        vec3 c0 = cross(r1, r2), c1 = cross(r2, r0), c2 = cross(r0, r1);
        n = vec3(dot(c0, vertexNormal), dot(c1, vertexNormal), dot(c2, vertexNormal)) * sign(dot(r0, c0));
    }
    // The flip into GL's world is itself a mirror: an unmirrored placement has a negative determinant.
    fragMirrored = dot(r0, cross(r1, r2)) > 0.0 ? 1.0 : 0.0;
    fragNormal = normalize(n);
    gl_Position = mvp * world;
#else
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    fragMirrored = determinant(mat3(matModel)) > 0.0 ? 1.0 : 0.0;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
#endif
    fragWorldPos = world.xyz;
    vec2 uv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    // Game textures count v from the bottom; images are stored from the top.
    fragUv = vec2(uv.x, 1.0 - uv.y);
    fragColor = vertexColor;
}
