/*
 * Drives a CameraGlide between its rest pose and a pose leaned in from it, and checks where it
 * ends and which arrival events fire. Glide 0 carries an offset and a turn, while glide 1 has
 * neither and so leads back to rest. The listeners record arrivals in one list, which is cleared
 * before the interrupted glide so that only later arrivals count.
 */
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game.Tests.Effects;

public class CameraGlideTests
{
    [Fact]
    public void A_glide_goes_along_the_rest_poses_own_axes_and_a_return_cut_in_midway_ends_exactly_at_rest()
    {
        using var t = new TestWorld();
        var arrived = new List<(int Glide, long Frame)>();
        t.AddLevel("L1", w =>
        {
            CameraGlide glide = w.CreateObject("Camera").AddComponent<CameraGlide>();
            glide.Transform.SetPositionAndRotation(new Vector3(1f, 2f, 3f), MathX.FromEuler(0f, 90f, 0f));
            glide.glides.Add(new CameraGlide.Glide { offset = new Vector3(0f, 0f, 2f), turn = new Vector3(10f, 0f, 0f), glideTime = 0.5f });
            glide.glides.Add(new CameraGlide.Glide { glideTime = 0.3f });
            for (int i = 0; i < 2; i++)
            {
                // A for loop has one variable shared by its closures; without this copy both
                // listeners would report 2.
                int index = i;
                glide.glides[i]!.arrivedEvent.AddListener(() => arrived.Add((index, t.World.Time.FrameCount)));
            }
        }).Load();
        t.Step(1, 0.1f);
        CameraGlide glide = t.Get<CameraGlide>("Camera");
        Vector3 restPosition = glide.Transform.Position;
        Quaternion restRotation = glide.Transform.Rotation;
        // Forward of a camera turned 90° about y is world +x.
        Vector3 leanedIn = restPosition + new Vector3(2f, 0f, 0f);

        glide.GlideTo(0);
        t.Step(10, 0.1f);
        Assert.Equal([(0, arrived[0].Frame)], arrived);
        Assert.True(Vector3.Distance(leanedIn, glide.Transform.Position) < 1e-4f, $"{glide.Transform.Position}");
        Assert.True(MathX.Angle(glide.Transform.Rotation, restRotation * MathX.FromEuler(10f, 0f, 0f)) < 0.01f);
        Assert.True(glide.IsAway && !glide.IsGliding);

        // Out again, and called back halfway: the cut-off glide never arrives, the return lands at rest.
        glide.GlideTo(1);
        t.Step(10, 0.1f);
        arrived.Clear();
        glide.GlideTo(0);
        // Two steps are 0.2 s of the 0.5 s glide, so the return cuts in while it is still under
        // way.
        t.Step(2, 0.1f);
        Assert.True(glide.IsGliding);
        glide.GlideTo(1);
        LevelManager.Instance.StartPause();
        Vector3 held = glide.Transform.Position;
        // The pause lasts 0.5 s, longer than the 0.3 s return, so a glide that ignored it would
        // visibly move.
        t.Step(5, 0.1f);
        Assert.Equal(held, glide.Transform.Position);
        LevelManager.Instance.StopPause();
        t.Step(10, 0.1f);
        Assert.Equal([1], arrived.Select(a => a.Glide));
        Assert.False(glide.IsAway);
        Assert.True(Vector3.Distance(restPosition, glide.Transform.Position) < 1e-5f, $"{glide.Transform.Position}");
        Assert.True(MathX.Angle(glide.Transform.Rotation, restRotation) < 0.01f);
    }
}
