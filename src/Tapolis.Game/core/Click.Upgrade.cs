namespace Tapolis.Game.Core;

public sealed partial class Click
{
    /// <summary>
    /// One purchasable upgrade. The six caption variants are built once, from the catalogue cost and
    /// level 1, and never change; <see cref="id"/> is the caption the button shows now.
    /// </summary>
    public sealed class upgrade
    {
        public string name { get; }
        public double cost { get; internal set; }
        public double level { get; internal set; }
        public double power { get; }
        public string id { get; internal set; } = "";
        public string id1 { get; }
        public string id2 { get; }
        public string id3 { get; }
        public string id4 { get; }
        public string id41 { get; }
        public string id21 { get; }

        public upgrade(string uname, double clickUpgradecost, double levelc, double powerlevel)
        {
            name = uname;
            cost = clickUpgradecost;
            level = levelc;
            power = powerlevel;

            var levelText = NumberText.General(level);
            var powerText = NumberText.General(power);
            if (cost > 100000)
            {
                var e1 = Math.Floor(Math.Log10(Math.Abs(cost)));
                var m1 = cost / Math.Pow(10, e1);
                var costItem = NumberText.F2(m1) + "e" + NumberText.General(e1);
                id1 = Caption(costItem, levelText, powerText, "/click");
                id2 = Caption(costItem, levelText, powerText, "/sec");
                id3 = Caption(costItem, levelText, powerText, "/afk min");
                id4 = Caption(costItem, levelText, powerText, "/sec+ click");

                var e10 = Math.Floor(Math.Log10(Math.Abs(cost * 10)));
                var m10 = cost * 10 / Math.Pow(10, e10);
                id21 = Caption(NumberText.F2(m10) + "e" + NumberText.General(e10), levelText, powerText, "/sec");

                // The divisor deliberately takes the exponent of cost × 10 while the printed exponent is
                // that of cost × 100: the pair reads as cost × 1000, upgrade 27's price, with a mantissa
                // from 10 to 100. Saves and players have seen this caption as it is.
                var e100 = Math.Floor(Math.Log10(Math.Abs(cost * 100)));
                var m100 = cost * 100 / Math.Pow(10, e10);
                id41 = Caption(NumberText.F2(m100) + "e" + NumberText.General(e100), levelText, powerText, "/sec+ click");
            }
            else
            {
                var costItem = NumberText.F0(cost);
                id1 = Caption(costItem, levelText, powerText, "/click");
                id2 = Caption(costItem, levelText, powerText, "/sec");
                id3 = Caption(costItem, levelText, powerText, "/afk min");
                id4 = Caption(costItem, levelText, powerText, "/sec+ click");
                id21 = id2;
                id41 = id4;
            }
        }

        private string Caption(string costItem, string levelText, string powerText, string suffix) =>
            string.Concat(name, "\nCost: ", costItem, "\nLevel: ", levelText, "\nPower:", powerText, suffix);

        /// <summary>The prebuilt variant that the catalogue names as this upgrade's default caption.</summary>
        public string DefaultCaptionFor(DefaultCaption which) => which switch
        {
            DefaultCaption.Id1 => id1,
            DefaultCaption.Id2 => id2,
            DefaultCaption.Id4 => id4,
            DefaultCaption.Id21 => id21,
            _ => id41,
        };
    }
}
