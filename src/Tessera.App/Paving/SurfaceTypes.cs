namespace Tessera.App.Paving;

/// <summary>Surface category. 1 and 6 are not used.</summary>
public enum Classify_Model
{
    all = 0,
    huapian = 2,
    qiangmian = 3,
    beijingqiang = 4,
    dimian = 5,
    pinghua = 7,
    jiaohua = 8,
}

/// <summary>Paving group of a surface: surfaces of one group other than <c>none</c> are paved together.</summary>
public enum intGroup
{
    none, one, two, three, four, five, six, seven, eight, nine, ten,
    eleven, twelve, thirteen, fourteen, fifteen, sixteen, seventeen, eighteen, nineteen, twenty,
    twenty_one, twenty_two,
}
