namespace Game;

public static partial class 方法
{
    /// <summary>The surname table, one character per entry; a surname's weight is its number of entries.</summary>
    internal const string 姓氏表 =
        "赵钱孙李周吴郑王冯陈褚卫蒋沈韩杨朱秦尤许何吕施张孔曹严华金魏陶姜戚谢邹喻柏水窦章云苏潘葛奚范彭郎鲁韦昌马苗凤花方俞任袁柳酆鲍史唐费廉岑薛雷贺倪汤赵钱孙李周吴郑王冯陈褚卫蒋沈韩杨白毕蔡曹岑常车陈成程池邓丁范方樊闫倪周冯符元袁岳云曾詹张章赵郑钟周邹朱庄卓傅甘高葛龚关郭韩何贺洪侯胡华黄霍简江姜蒋金康柯孔赖郎乐黎李连廉梁林凌刘柳龙卢鲁陆路吕罗马孟莫穆宁欧潘彭戚钱强秦丘邱任沈石史苏孙谭汤唐陶田童涂王韦魏温文翁巫邬吴夏萧谢辛邢徐许薛严颜杨叶易尤于余俞赵钱孙李周吴郑王冯陈卫蒋沉韩杨朱秦尤许赵钱孙李周吴郑王冯陈卫蒋沉韩杨朱秦尤许赵钱孙李周吴郑王冯陈卫蒋韩杨朱秦许何张孔曹严金魏陶姜谢邹章云苏潘葛范彭郎鲁马方俞任袁柳史唐薛雷贺倪汤罗毕郝邬常于傅皮齐康伍元卜顾孟平黄和穆萧尹姚邵汪祁毛计伏成戴谈宋庞熊纪舒屈项祝董梁杜阮蓝闵席季麻强贾路娄危江童颜郭梅盛林钟徐邱高夏蔡田胡凌万卢干解应宗丁宣邓单杭洪包诸左石崔吉钮龚程嵇邢滑裴陆荣翁荀羊于甄曲段乌焦巴山车侯全班仰仲伊宫甘符刘詹龙叶溥印白卓乔谭申边扈燕温庄晏柴瞿阎慕连习艾向易衡匡巩冷曾关相益桓岳楚闫佘佟福迟展敬";

    /// <summary>The characters given names are drawn from; repeats weight the draw.</summary>
    internal const string 名字表 =
        "震南洛栩嘉光琛潇闻鹏宇斌威汉火科技梦琪忆柳之召腾飞慕青问兰尔岚元香初夏沛菡傲珊曼文乐菱痴珊恨玉惜香寒新柔语蓉海安夜蓉涵柏水桃醉蓝春语琴从彤傲晴语菱碧彤元霜怜梦紫寒妙彤曼易南莲紫翠雨寒易烟如萱若南寻真晓亦向珊慕灵以蕊寻雁映易雪柳孤岚笑霜海云凝天沛珊寒云冰旋宛儿绿真盼晓霜碧凡夏菡曼香若烟半梦雅绿冰蓝灵槐平安书翠翠风香巧代云梦曼幼翠友巧听寒梦柏醉易访旋亦玉凌萱访卉怀亦笑蓝春翠靖柏夜蕾冰夏梦松书雪乐枫念薇靖雁寻春恨山从寒忆香觅波静曼凡旋以亦念露芷蕾千帅新波代真新蕾雁玉冷卉紫千琴恨天傲芙盼山怀蝶冰山柏翠萱恨松问旋南白易问筠如霜半芹丹珍冰彤亦寒寒雁怜云寻文乐丹翠柔谷山之瑶冰露尔珍谷雪乐萱涵菡海莲傲蕾青槐洛冬易梦惜雪宛海之柔夏青妙菡春竹痴梦紫蓝晓巧幻柏元风冰枫访蕊南春芷蕊凡蕾凡柔安蕾天荷含玉书雅琴书瑶春雁从安夏槐念芹怀萍代曼幻珊谷丝秋翠白晴海露代荷含玉书蕾听访琴灵雁秋春雪青乐瑶含烟涵双平蝶雅蕊傲之灵薇绿春含蕾梦蓉初丹听听蓉语芙夏彤凌瑶忆翠幻灵怜菡紫南依珊妙竹访烟怜蕾映寒友绿冰萍惜霜凌香芷蕾雁卉迎梦元柏代萱紫真千青凌寒紫安寒安怀蕊秋荷涵雁以山凡梅盼曼翠彤谷新巧冷安千萍冰烟雅友绿南松诗云飞风寄灵书芹幼蓉以蓝笑寒忆寒秋烟芷巧水香映之醉波幻莲夜山芷卉向彤小玉幼";

    /// <summary>
    /// A random Chinese name: a surname followed by one given-name character (when the first draw is at most
    /// 0.5) or by two. The second given-name character is drawn from the first 526 positions only.
    /// </summary>
    public static string 生成名字()
    {
        float r = 随机数();
        string 姓 = 姓氏表[Platform.GameRandom.Range(0, 470)].ToString();
        char 名1 = 名字表[Platform.GameRandom.Range(0, 527)];
        if (r <= 0.5f) return 姓 + 名1;
        char 名2 = 名字表[Platform.GameRandom.Range(0, 526)];
        return 姓 + 名1 + 名2;
    }
}
