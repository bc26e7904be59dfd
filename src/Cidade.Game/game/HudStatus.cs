/*
 * Polls the wallet and the clock on each update and rewrites a label only when its string differs,
 * showing dashes while the source is missing.
 */
using System.Globalization;
using Cidade.Game.Economy;
using Cidade.Platform.Core;
using Cidade.Platform.UI;

namespace Cidade.Game.GameRules;

/// <summary>The HUD's small readouts: the money in the wallet and the time on the day-night clock.</summary>
public sealed class HudStatus : Component
{
    public Text? moneyText;
    public Text? clockText;
    public Ciclo? ciclo;

    protected override void OnUpdate()
    {
        if (moneyText.IsAlive())
        {
            var wallet = DinheiroCarteira.dinheiro;
            // Invariant "N0" groups thousands with commas whatever the system's language: 1234567
            // gives "$ 1,234,567".
            string money = wallet.IsAlive() ? "$ " + wallet.money.ToString("N0", CultureInfo.InvariantCulture) : "$ -";
            if (moneyText.Value != money) moneyText.Value = money;
        }
        if (clockText.IsAlive())
        {
            // Searches only while no live clock is held, so one created later is still found.
            if (!ciclo.IsAlive()) ciclo = Engine.FindFirst<Ciclo>();
            string clock = ciclo.IsAlive() ? ciclo.TimeText : "--:--";
            if (clockText.Value != clock) clockText.Value = clock;
        }
    }
}
