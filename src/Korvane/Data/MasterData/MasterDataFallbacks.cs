namespace Korvane;

/// <summary>
/// Small but complete tables used when a shipped file is missing or damaged: enough for the
/// tutorial to run to its end (every price payable, every task one step), not tuned for fun.
/// </summary>
internal static class MasterDataFallbacks
{
    internal static List<PlayerStatus> PlayerStatus() =>
        [new PlayerStatus { level = 1, upgradePrice = 0, moveSpeed = 4.5f, attack = 10, stackAbleCount = 10 }];

    internal static List<GrassArea> GrassAreas() =>
        [new GrassArea { level = 1, areaLength = 4, grassAmount = 8, upgradePrice = 0 }];

    // Two levels, as the tutorial expands the pasture once; the top price still rises.
    internal static List<AnimalArea> AnimalAreas() =>
    [
        new AnimalArea { level = 1, areaLength = 6, maxAnimalAmount = 1, upgradePrice = 240 },
        new AnimalArea { level = 2, areaLength = 8, maxAnimalAmount = 3, upgradePrice = 280 },
    ];

    internal static List<WoolToYarn> WoolToYarn() =>
    [
        new WoolToYarn { level = 0, upgradePrice = 280, insertStackCount = 0, createTime = 2.5f },
        new WoolToYarn { level = 1, upgradePrice = 0, insertStackCount = 6, createTime = 2.5f },
    ];

    internal static List<YarnToProduct> YarnToProduct() =>
    [
        new YarnToProduct { level = 0, upgradePrice = 360, insertStackCount = 0, createTime = 4f },
        new YarnToProduct { level = 1, upgradePrice = 0, insertStackCount = 6, createTime = 4f },
    ];

    private static readonly string[] TaskTexts =
    [
        "Buy a sheep", "Cut grass", "Put grass in the feed box", "Let your sheep eat", "Shear wool from your sheep",
        "Sell wool at the truck", "Cut grass", "Put grass in the feed box", "Shear wool from your sheep", "Build the yarn machine",
        "Spin yarn", "Sell yarn at the truck", "Expand the pasture", "Buy a sheep", "Cut grass",
        "Put grass in the feed box", "Shear wool from a sheep", "Spin yarn", "Build the knitting machine", "Knit a product",
        "Sell a product to a customer",
    ];

    internal static List<TaskData> Tasks()
    {
        var list = new List<TaskData>(TaskTexts.Length);
        for (var i = 0; i < TaskTexts.Length; i++)
        {
            list.Add(new TaskData
            {
                taskId = i + 1,
                taskName = "Task" + (i + 1),
                taskDescription = TaskTexts[i],
                totalValue = 1f,
                rewardGoldCount = 100,
            });
        }
        return list;
    }
}
