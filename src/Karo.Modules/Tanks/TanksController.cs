using System.Numerics;
using Karo.Engine;
using Karo.Engine.Audio;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;
using Karo.Modules.Guns;

namespace Karo.Modules.Tanks;

/// <summary>
/// A tracked vehicle steered by skid: "Vertical" drives both tracks alike, "Horizontal" turns on the spot with
/// opposite torque on the two sides, the space bar brakes. A lost track neither drives nor rolls freely.
/// </summary>
public sealed class TanksController : Behaviour
{
    public bool controlVehicle;
    public Vector3 centerOfMass = new(0f, -1f, 0f);
    public Track leftTrack = new();
    public Track rightTrack = new();
    public float maxBrakeTorque = 1000f;
    public float motorForce = 1500f;
    public float topSpeed = 20f;
    public float currentSpeed;
    public Material? rightTracksMat;
    public Material? leftTracksMat;
    public float trackSpeed = 50f;
    public RigidBody? rb;
    public float m_horizontalInput;
    public float m_verticalInput;
    public float leftTrackSpeed;
    public float rightTrackSpeed;
    public AudioSource? aSource;

    private readonly ControlledEquipment equipment = new();

    protected override void OnStart()
    {
        (rb, aSource) = equipment.Bind(this, centerOfMass);
        leftTrack.enable = true;
        rightTrack.enable = true;
    }

    protected override void OnFixedStep()
    {
        UpdateWheelPoses(leftTrack);
        UpdateWheelPoses(rightTrack);
        if (controlVehicle)
        {
            m_horizontalInput = Input.GetAxis("Horizontal");
            m_verticalInput = Input.GetAxis("Vertical");
        }
    }

    protected override void OnFrame()
    {
        bool released = equipment.Follow(controlVehicle);
        if (controlVehicle)
        {
            Move();
            EngineSound();
        }
        else if (released)
        {
            // The wheels keep the torque last set: a tank left with the throttle open would drive on by itself.
            Drive(leftTrack, 0f, 0f);
            Drive(rightTrack, 0f, 0f);
        }
    }

    private void Move()
    {
        currentSpeed = (rb?.Velocity.Length() ?? 0f) * 3.6f;
        float brake;
        if (Input.GetKey(KeyCode.Space))
        {
            brake = maxBrakeTorque;
            leftTrackSpeed = 0f;
            rightTrackSpeed = 0f;
        }
        else
        {
            brake = 0f;
            if (m_horizontalInput != 0f)
            {
                // Turning on the spot: the throttle is not read while turning.
                leftTrackSpeed = 2f * m_horizontalInput * motorForce;
                rightTrackSpeed = -2f * m_horizontalInput * motorForce;
            }
            else
            {
                leftTrackSpeed = motorForce * m_verticalInput;
                rightTrackSpeed = motorForce * m_verticalInput;
            }
        }

        Drive(leftTrack, leftTrackSpeed, brake);
        Drive(rightTrack, rightTrackSpeed, brake);
        ScrollTread(leftTrack, leftTracksMat);
        ScrollTread(rightTrack, rightTracksMat);
    }

    private void Drive(Track track, float torque, float brake)
    {
        foreach (var wheel in track.wheelsCollider)
        {
            if (wheel is null)
            {
                continue;
            }

            if (track.enable)
            {
                wheel.MotorTorque = currentSpeed < topSpeed ? torque : 0f;
                wheel.BrakeTorque = brake;
            }
            else
            {
                wheel.MotorTorque = 0f;
                wheel.BrakeTorque = maxBrakeTorque;
            }
        }
    }

    // The tread moves one texture repeat per turn of the side's second road wheel, so a track material whose
    // repeat is a wheel's circumference runs with the ground. The offset accumulates (wrapped): set from one
    // frame's turn alone it would stand still at a steady speed.
    private static void ScrollTread(Track track, Material? material)
    {
        if (material is null || track.wheelsCollider.Length < 2 || track.wheelsCollider[1] is not { } reference)
        {
            return;
        }

        float offset = Mathf.Repeat(material.TextureOffset.Y + reference.Rpm / 60f * Time.DeltaTime, 1f);
        material.TextureOffset = new Vector2(1f, offset);
    }

    private static void UpdateWheelPoses(Track track)
    {
        for (int i = 0; i < track.wheelsCollider.Length; i++)
        {
            if (track.wheelsCollider[i] is not { } collider)
            {
                continue;
            }

            collider.GetWorldPose(out var position, out var rotation);
            if (i < track.wheelsTransform.Length && track.wheelsTransform[i] is { } model)
            {
                model.SetPositionAndRotation(position, rotation);
            }

            if (i < track.wheelsBones.Length && track.wheelsBones[i] is { } bone)
            {
                bone.Position = position;
            }
        }
    }

    private void EngineSound()
    {
        if (aSource is not null)
        {
            aSource.Pitch = currentSpeed / topSpeed * 2f + 1f;
        }
    }
}
