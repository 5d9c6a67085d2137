/*
 * Assembles the ward from HospitalProps, WeaponModels and HumanoidBodyBuilder pieces, each hung on
 * a named root object placed in world coordinates. BuildWard sets the scene's ambient light and
 * fog, then raises the room, furnishes it and lights it; Build adds the zombies and the camera on
 * top, so a caller of BuildWard has to bring its own camera. The room is centred on the origin
 * with its floor at y = 0. The walls follow the size constants, but much of the furniture and the
 * door sit at fixed coordinates.
 */
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Particles;
using Gravewick.Engine.Rendering;
using Gravewick.Game.Content.Models;
using static Gravewick.Game.Content.Models.ModelParts;

namespace Gravewick.Game.Content;

/// <summary>
/// A ward at night for looking at the renderer and the models: a tiled room with a bed, a
/// cabinet, crates, a gun on an instrument table and zombies, lit by fluorescent tubes (one
/// failing), a red emergency lamp over the door and moonlight through a barred window.
/// </summary>
public static class ShowcaseScene
{
    /// <summary>Width (x) and depth (z) of the ward, metres.</summary>
    public const float Width = 8f;

    /// <summary>
    /// Half of this places the back and front walls, at z = 5.5 and -5.5. Of the furniture, the
    /// cabinets are the pieces that move with it.
    /// </summary>
    public const float Depth = 11f;

    /// <summary>
    /// Sets the ceiling and the tubes that hang from it. The wall calls are given no height and the
    /// lintel's size is written out, so a change here has to be matched in both.
    /// </summary>
    public const float Height = 3f;

    /// <summary>The plain ward.</summary>
    public static void Build(Scene scene) => Build(scene, vignette: 0f);

    /// <summary>The same ward seen through a camera whose post effect darkens the corners by <paramref name="vignette"/>.</summary>
    public static void Build(Scene scene, float vignette)
    {
        BuildWard(scene);
        AddZombies(scene);

        var eye = scene.CreateObject("Camera");
        eye.Transform.Position = new Vector3(-0.9f, 1.6f, -3.9f);
        eye.Transform.LookAt(new Vector3(0.4f, 0.95f, 2.5f));
        var camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 65f;
        // Attached for a vignette of 0 as well, so the two overloads run the same path and differ
        // in this one value.
        var effect = eye.AddComponent<PostEffect>();
        effect.VignetteIntensity = vignette;
    }

    /// <summary>The lit, furnished ward with its night air and no one in it (the main menu's backdrop uses it too).</summary>
    public static void BuildWard(Scene scene)
    {
        // These settings belong to the whole scene: calling BuildWard replaces whatever ambient
        // light and fog the caller had set before.
        scene.Environment.Ambient = new Color(0.05f, 0.065f, 0.07f);
        scene.Environment.FogColor = new Color(0.012f, 0.02f, 0.024f);
        scene.Environment.FogDensity = 0.06f;

        BuildRoom(scene);
        Furnish(scene);
        AddLights(scene);
    }

    private static void BuildRoom(Scene scene)
    {
        float hw = Width / 2f, hd = Depth / 2f;
        HospitalProps.Floor(Root(scene, "Floor"), Width, Depth);
        HospitalProps.Ceiling(Root(scene, "Ceiling", new Vector3(0, Height, 0)), Width, Depth);
        HospitalProps.Wall(Root(scene, "WallBack", new Vector3(0, 0, hd)), Width);
        HospitalProps.Wall(Root(scene, "WallFront", new Vector3(0, 0, -hd), 180f), Width);
        // The left wall has the door: two pieces either side of it and a lintel above.
        float doorZ = 2.6f;
        // The doorway is 1.2 wide around doorZ, from z = 2.0 to 3.2. This piece covers the wall
        // from -5.5 to 2.0, so its length is 7.5 and its centre -1.75; the next covers 3.2 to 5.5,
        // length 2.3, centre 4.35. Length and centre must change together or a gap opens.
        HospitalProps.Wall(Root(scene, "WallLeftA", new Vector3(-hw, 0, (-hd + doorZ - 0.6f) / 2f), -90f), doorZ - 0.6f + hd);
        HospitalProps.Wall(Root(scene, "WallLeftB", new Vector3(-hw, 0, (doorZ + 0.6f + hd) / 2f), -90f), hd - doorZ - 0.6f);
        // Centre 2.625 and height 0.75 span y = 2.25 to 3.0, from the top of the opening to the
        // ceiling; the 1.2 along z equals the gap between the two wall pieces.
        Part(Root(scene, "Lintel", new Vector3(-hw, 0, doorZ)), "Plaster", ModelMaterials.WallPaint, "lintel", b => b.AddBox(new Vector3(0, 2.625f, 0), new Vector3(0.2f, 0.75f, 1.2f)));
        HospitalProps.Door(Root(scene, "Door", new Vector3(-hw, 0, doorZ), 90f));
        HospitalProps.ExitSign(Root(scene, "ExitSign", new Vector3(-hw + 0.12f, 2.45f, doorZ), 90f));
        HospitalProps.EmergencyLamp(Root(scene, "EmergencyLamp", new Vector3(-hw + 0.1f, 2.45f, doorZ + 0.9f), 90f));

        HospitalProps.Wall(Root(scene, "WallRight", new Vector3(hw, 0, 0), 90f), Depth);
        HospitalProps.Window(Root(scene, "Window", new Vector3(hw - 0.11f, 1.3f, 0.8f), -90f));
    }

    private static void Furnish(Scene scene)
    {
        HospitalProps.Bed(Root(scene, "Bed", new Vector3(2.9f, 0, 3.4f), 0f));
        HospitalProps.Bed(Root(scene, "Bed2", new Vector3(2.9f, 0, -1.6f), 0f));
        // Measured from the back wall, so both cabinets stay against it when Depth changes.
        HospitalProps.Cabinet(Root(scene, "Cabinet", new Vector3(-1.4f, 0, (Depth / 2f) - 0.35f), 180f));
        HospitalProps.Cabinet(Root(scene, "Cabinet2", new Vector3(-0.4f, 0, (Depth / 2f) - 0.35f), 180f));
        HospitalProps.Crate(Root(scene, "Crate", new Vector3(-3.2f, 0, 4.6f), 12f), 0.8f);
        HospitalProps.Crate(Root(scene, "Crate2", new Vector3(-3.3f, 0, 3.65f), -8f), 0.7f);
        // Stacked: its y of 0.8 is the size of the first crate, which stands almost directly
        // beneath.
        HospitalProps.Crate(Root(scene, "Crate3", new Vector3(-3.2f, 0.8f, 4.55f), 35f), 0.55f);
        HospitalProps.CardboardBox(Root(scene, "Carton", new Vector3(-2.4f, 0, 4.8f), 20f), new Vector3(0.5f, 0.35f, 0.4f));

        var table = HospitalProps.Table(Root(scene, "Table", new Vector3(0.9f, 0, -1.6f), 90f));
        // Assigning the Euler angles replaces the returned object's whole local rotation, so the
        // yaw of 70 is given again beside the 90 degree roll that lays the gun on its side. The
        // pistol below does the same.
        WeaponModels.AssaultRifle(Root(scene, "Rifle", new Vector3(0.85f, 0.955f, -1.65f), 70f)).Transform.LocalEulerAngles = new Vector3(0, 70f, 90f);
        WeaponModels.Pistol(Root(scene, "Pistol", new Vector3(1.05f, 0.92f, -1.2f), -30f)).Transform.LocalEulerAngles = new Vector3(0, -30f, 90f);
        WeaponModels.HealthBox(Root(scene, "HealthBox", new Vector3(0.9f, 0.315f, -1.6f), 80f));
        WeaponModels.Grenade(Root(scene, "Grenade", new Vector3(0.75f, 0.9f, -1.95f)));
        _ = table;

        HospitalProps.BloodPool(Root(scene, "Blood", new Vector3(0.4f, 0, 1.4f)), 0.6f);
        HospitalProps.BloodPool(Root(scene, "Blood2", new Vector3(2.2f, 0, 3.0f), 70f), 0.3f);
        HospitalProps.Papers(Root(scene, "Papers", new Vector3(-1.5f, 0, 0.5f)), 3);
        HospitalProps.Papers(Root(scene, "Papers2", new Vector3(1.6f, 0, 2.2f)), 8);

        // A low haze hanging over the floor.
        var haze = Root(scene, "Haze", new Vector3(0.5f, 0.3f, 3f));
        haze.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
        var e = haze.AddComponent<ParticleEmitter>();
        e.Loop = true;
        e.Rate = 3f;
        e.Burst = 12;
        e.LifetimeMin = 5f;
        e.LifetimeMax = 8f;
        e.SpeedMin = 0.02f;
        e.SpeedMax = 0.12f;
        e.Spread = 80f;
        e.EmitRadius = 2.5f;
        e.StartSize = 1.5f;
        e.EndSize = 3f;
        e.SpinMax = 8f;
        e.StartColor = new Color(0.5f, 0.58f, 0.56f, 0.12f);
        // Same red, green and blue as the start colour, with alpha alone going from 0.12 to 0, so
        // puffs thin out without changing tint or vanishing abruptly.
        e.EndColor = new Color(0.5f, 0.58f, 0.56f, 0f);
    }

    /// <summary>
    /// Kept out of BuildWard so that the ward can be used empty. Each body must be built before it
    /// is posed, because Reach looks up the bones that Build creates.
    /// </summary>
    private static void AddZombies(Scene scene)
    {
        var patient = Root(scene, "ZombiePatient", new Vector3(0.2f, 0, 0.9f), 195f);
        HumanoidBodyBuilder.Build(patient, HumanoidBodyBuilder.Outfit.Patient, 0);
        Reach(patient, -75f, -60f, 8f);

        var doctor = Root(scene, "ZombieDoctor", new Vector3(-1.9f, 0, 3.4f), 160f);
        HumanoidBodyBuilder.Build(doctor, HumanoidBodyBuilder.Outfit.Doctor, 1);
        Reach(doctor, -20f, -85f, -14f);

        var nurse = Root(scene, "ZombieNurse", new Vector3(1.5f, 0, 4.6f), 215f);
        HumanoidBodyBuilder.Build(nurse, HumanoidBodyBuilder.Outfit.Nurse, 2);
        Reach(nurse, -50f, -10f, 20f);
    }

    /// <summary>A zombie's reaching pose: arms raised forward by the given angles, the head tilted to one side.</summary>
    private static void Reach(SceneObject body, float leftArm, float rightArm, float headRoll)
    {
        // The lookups assume that the bone exists: on a body without one of these names the line
        // throws a null reference. Only the left leg is bent, which gives a limping, uneven
        // stance.
        HumanoidBodyBuilder.FindBone(body, "UpperArm.L")!.LocalEulerAngles = new Vector3(leftArm, 0, -6f);
        HumanoidBodyBuilder.FindBone(body, "UpperArm.R")!.LocalEulerAngles = new Vector3(rightArm, 0, 6f);
        HumanoidBodyBuilder.FindBone(body, "LowerArm.L")!.LocalEulerAngles = new Vector3(-15f, 0, 0);
        HumanoidBodyBuilder.FindBone(body, "LowerArm.R")!.LocalEulerAngles = new Vector3(-25f, 0, 0);
        HumanoidBodyBuilder.FindBone(body, "Head")!.LocalEulerAngles = new Vector3(12f, 0, headRoll);
        HumanoidBodyBuilder.FindBone(body, "Spine")!.LocalEulerAngles = new Vector3(8f, 0, 0);
        HumanoidBodyBuilder.FindBone(body, "UpperLeg.L")!.LocalEulerAngles = new Vector3(-12f, 0, 0);
        HumanoidBodyBuilder.FindBone(body, "LowerLeg.L")!.LocalEulerAngles = new Vector3(15f, 0, 0);
    }

    private static void AddLights(Scene scene)
    {
        // Each entry pairs a ceiling position with a flicker strength: 0 burns steadily, 0.85 is
        // the failing tube.
        var tubes = new[] { (new Vector3(0, Height, 2.8f), 0f), (new Vector3(0, Height, -1.5f), 0.85f) };
        for (int i = 0; i < tubes.Length; i++)
        {
            var (at, flicker) = tubes[i];
            HospitalProps.CeilingLamp(Root(scene, $"CeilingLamp{i}", at));
            // The fixture and the light are separate objects; the light hangs 0.35 below the
            // ceiling, at y = 2.65.
            var lamp = Root(scene, $"TubeLight{i}", at - new Vector3(0, 0.35f, 0));
            var light = lamp.AddComponent<Light>();
            light.Color = new Color(0.72f, 0.95f, 0.82f);
            light.Intensity = 1.5f;
            light.Range = 7.5f;
            light.Flicker = flicker;
            light.FlickerRate = 9f;
            // A seed per tube, 17 and 18, so that tubes given a flicker would not share one.
            light.FlickerSeed = 17 + i;
        }

        // Half a metre further into the room than the lamp model on the left wall, which sits at x
        // = -3.9.
        var red = Root(scene, "EmergencyLight", new Vector3((-Width / 2f) + 0.6f, 2.3f, 3.3f));
        var r = red.AddComponent<Light>();
        r.Color = new Color(1f, 0.12f, 0.08f);
        r.Intensity = 1.1f;
        r.Range = 4.5f;

        // An ordinary light inside the room at x = 2.1, level with the window along z, plays the
        // moon.
        var moon = Root(scene, "Moonlight", new Vector3((Width / 2f) - 1.9f, 1.8f, 0.8f));
        var m = moon.AddComponent<Light>();
        m.Color = new Color(0.3f, 0.42f, 0.85f);
        m.Intensity = 0.9f;
        m.Range = 6f;
    }
}
