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
// mvp is the view and projection only.
layout(location = 8) in mat4 instanceModel;
layout(location = 12) in mat3 instanceNormal;
#else
uniform mat4 matModel;
uniform mat4 matNormal;
#endif

out vec3 fragObjPos;
out vec3 fragWorldPos;
out vec3 fragNormal;
out vec2 fragUv;
out vec4 fragColor;

void main()
{
    fragObjPos = vertexPosition;
#ifdef INSTANCED
    vec4 world = instanceModel * vec4(vertexPosition, 1.0);
    fragNormal = normalize(instanceNormal * vertexNormal);
    gl_Position = mvp * world;
#else
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
#endif
    fragWorldPos = world.xyz;
    vec2 uv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    // Game textures count v from the bottom; images are stored from the top.
    fragUv = vec2(uv.x, 1.0 - uv.y);
    fragColor = vertexColor;
}
