using Engine;

/// <summary>
/// Placeholder for the authors' test panel: only what the farm panels read of it. No shipped scene holds one, so the
/// panels' test buttons stay hidden in play; a test or a design scene adds the component to turn test mode on.
/// </summary>
public class DesignTestTool : Behaviour
{
    // Editor-set:
    public bool IsinTestProccess;
    /// <summary>How much one fill adds to each product already in the warehouse.</summary>
    public int _fillAmount = 100;

    public static DesignTestTool? instance => SceneSingleton<DesignTestTool>.Get();

    /// <summary>Adds the fill amount to every product the warehouse already holds, in test mode only.</summary>
    public void IncreaseAMountOfWarehouseProduct()
    {
        if (!IsinTestProccess) return;
        GameManager.Player?.FillWarehouse(_fillAmount);
    }
}
