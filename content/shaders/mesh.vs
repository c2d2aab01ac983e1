#version 330
// Shared by the mesh shaders. Positions arrive in the mesh's own space; matModel already turns
// the game's left-handed world into GL's.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 _MainTex_ST;

out vec3 fragObjPos;
out vec3 fragWorldPos;
out vec3 fragNormal;
out vec2 fragUv;
out vec4 fragColor;

void main()
{
    fragObjPos = vertexPosition;
    fragWorldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
    fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    vec2 uv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    // Game textures count v from the bottom; images are stored from the top.
    fragUv = vec2(uv.x, 1.0 - uv.y);
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
