namespace Frostride.Game;

/// <summary>Light-bulb rays of the searching screen: one lit ray sweeps to and fro while no host is heard; all light when one is.</summary>
public sealed class LightBulbRayController : Behaviour
{
    public List<SceneObject> lightbulbRays = new();
    public float timeBetweenRays = 0.15f;
    public Color raySearchingColor = new(1f, 0.85f, 0.4f);
    public Color rayFoundColor = new(0.4f, 1f, 0.5f);
    public bool foundPlayers;
    public float shiftRayTimer;
    public int currentRay;
    public int stepDirection = 1;

    protected override void Awake()
    {
        foreach (var r in lightbulbRays) r?.SetActive(false);
    }

    protected override void Update()
    {
        shiftRayTimer += World.Time.DeltaTime;
        if (shiftRayTimer <= timeBetweenRays) return;
        shiftRayTimer = 0;
        Step();
    }

    void Step()
    {
        int n = lightbulbRays.Count;
        if (n == 0) return;
        foundPlayers = NetLink.GetNetworkAddress(World) != "";
        for (int i = 0; i < n; i++)
        {
            var ray = lightbulbRays[i];
            if (ray == null) continue;
            ray.SetActive(foundPlayers || i == currentRay);
            SetRayColor(ray, foundPlayers ? rayFoundColor : raySearchingColor);
        }
        if (foundPlayers) return;
        currentRay += stepDirection;
        if (currentRay >= n)
        {
            currentRay = Math.Max(n - 2, 0);
            stepDirection = -stepDirection;
        }
        else if (currentRay <= 0)
        {
            currentRay = 0;
            stepDirection = -stepDirection;
        }
    }

    // A found host turns the rays from the searching colour to the found colour, as the antenna does.
    static void SetRayColor(SceneObject ray, Color color)
    {
        var image = ray.GetComponent<Image>();
        if (image != null) image.Color = color;
    }
}
