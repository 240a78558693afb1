using Frostride.Game.Net;

namespace Frostride.Game.UI;

/// <summary>Light-bulb rays of the searching screen: one lit ray sweeps to and fro while no host is heard; all light when one is.</summary>
public sealed class LightBulbRayController : Behaviour
{
    public List<SceneObject> LightbulbRays = new();
    public float TimeBetweenRays = 0.15f;
    public Color RaySearchingColor = new(1f, 0.85f, 0.4f);
    public Color RayFoundColor = new(0.4f, 1f, 0.5f);
    public bool FoundPlayers;
    public float ShiftRayTimer;
    public int CurrentRay;
    public int StepDirection = 1;

    protected override void Awake()
    {
        foreach (var r in LightbulbRays) r?.SetActive(false);
    }

    protected override void Update()
    {
        ShiftRayTimer += World.Time.DeltaTime;
        if (ShiftRayTimer <= TimeBetweenRays) return;
        ShiftRayTimer = 0;
        Step();
    }

    void Step()
    {
        int n = LightbulbRays.Count;
        if (n == 0) return;
        FoundPlayers = NetLink.GetNetworkAddress(World) != "";
        for (int i = 0; i < n; i++)
        {
            var ray = LightbulbRays[i];
            if (ray == null) continue;
            ray.SetActive(FoundPlayers || i == CurrentRay);
            SetRayColor(ray, FoundPlayers ? RayFoundColor : RaySearchingColor);
        }
        if (FoundPlayers) return;
        CurrentRay += StepDirection;
        if (CurrentRay >= n)
        {
            CurrentRay = Math.Max(n - 2, 0);
            StepDirection = -StepDirection;
        }
        else if (CurrentRay <= 0)
        {
            CurrentRay = 0;
            StepDirection = -StepDirection;
        }
    }

    // A found host turns the rays from the searching colour to the found colour, as the antenna does.
    static void SetRayColor(SceneObject ray, Color color)
    {
        var image = ray.GetComponent<Image>();
        if (image != null) image.Color = color;
    }
}
