using System.Numerics;
using Fizzbottle.Player.Backend;

namespace Fizzbottle.Player.Tests.Backend;

public class InstanceBufferTests
{
    // The instanced shader turns normals by the model matrix itself unless a copy scales unevenly;
    // a shear (a turned child of an unevenly scaled parent) needs the inverse transpose as well.
    [Theory]
    [InlineData("plain", true)]
    [InlineData("scaled 0.8, turned", true)]
    [InlineData("mirrored", true)]
    [InlineData("flattened", false)]
    [InlineData("sheared", false)]
    public void Only_copies_that_turn_and_scale_alike_in_every_direction_skip_the_inverse_transpose(string placement, bool even)
    {
        Quaternion turn = Quaternion.CreateFromYawPitchRoll(0.7f, 0.3f, -1.1f);
        Matrix4x4 m = placement switch
        {
            "plain" => Matrix4x4.CreateTranslation(1f, 2f, 3f),
            "scaled 0.8, turned" => Matrix4x4.CreateScale(0.8f) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(-4f, 0f, 9f),
            "mirrored" => Matrix4x4.CreateScale(1f, 1f, -1f) * Matrix4x4.CreateFromQuaternion(turn),
            "flattened" => Matrix4x4.CreateScale(1f, 0.5f, 1f) * Matrix4x4.CreateFromQuaternion(turn),
            _ => Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateScale(1f, 2f, 1f),
        };
        Assert.Equal(even, InstanceBuffer.ScalesEvenly(in m));
    }
}
