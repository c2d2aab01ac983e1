using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>
/// Keeps its object (usually the camera) at the offset from <see cref="followTransform"/> that it
/// had when following started, axis by axis for position and rotation, rigidly and in the same
/// frame. Holds still while the game is paused.
/// </summary>
public sealed class CameraFollowObject : Component
{
    public Transform? followTransform;

    [Group("Postion")]
    public bool followPosition;

    public bool ignoreXPosition;

    public bool ignoreYPosition;

    public bool ignoreZPosition;

    [Group("Rotation")]
    public bool followRotation;

    public bool ignoreXRotation;

    public bool ignoreYRotation;

    public bool ignoreZRotation;

    private Transform? myTransform;
    private Vector3 anchorPosition;
    private Vector3 differenceRotation;
    private Vector3 newPosition;
    private Quaternion newRotation = Quaternion.Identity;
    private bool isFollowing;

    /// <summary>True between <see cref="StartFollow"/> and <see cref="StopFollow"/>.</summary>
    public bool IsFollowing => isFollowing;

    protected override void OnCreated()
    {
        myTransform = Transform;
        SetAnchore();
    }

    /// <summary>Takes a new offset from where both objects stand now and follows from it.</summary>
    public void StartFollow()
    {
        SetAnchore();
        isFollowing = true;
    }

    public void StopFollow() => isFollowing = false;

    protected override void OnAfterFrame()
    {
        if (LevelManager.Instance.Pause || !isFollowing) return;
        CalculateFollow();
        MoveToNewPosition();
    }

    private void SetAnchore()
    {
        if (!followTransform.Exists()) return;
        Transform own = myTransform ?? Transform;
        anchorPosition = own.Position - followTransform.Position;
        differenceRotation = own.EulerAngles - followTransform.EulerAngles;
    }

    private void CalculateFollow()
    {
        if (!followTransform.Exists()) return;
        Transform own = myTransform ?? Transform;
        if (followPosition)
        {
            Vector3 mine = own.Position;
            Vector3 target = followTransform.Position + anchorPosition;
            newPosition = new Vector3(
                ignoreXPosition ? mine.X : target.X,
                ignoreYPosition ? mine.Y : target.Y,
                ignoreZPosition ? mine.Z : target.Z);
        }
        if (followRotation)
        {
            Vector3 mine = own.EulerAngles;
            Vector3 target = followTransform.EulerAngles + differenceRotation;
            newRotation = MathX.FromEuler(
                ignoreXRotation ? mine.X : target.X,
                ignoreYRotation ? mine.Y : target.Y,
                ignoreZRotation ? mine.Z : target.Z);
        }
    }

    private void MoveToNewPosition()
    {
        if (!followTransform.Exists()) return;
        Transform own = myTransform ?? Transform;
        if (followPosition) own.Position = newPosition;
        if (followRotation) own.Rotation = newRotation;
    }
}
